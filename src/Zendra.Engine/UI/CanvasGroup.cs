using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// Fades, blocks or disables a whole subtree of UI: <see cref="Alpha"/> multiplies the opacity
/// of every graphic below, <see cref="BlocksRaycasts"/> off lets hits pass through them, and
/// <see cref="Interactable"/> off disables every control below. Groups nest unless a group
/// ignores the ones above it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups at and above <paramref name="node"/> let its controls work.</summary>
    public static bool AllowsInteraction(Transform node)
    {
        for (var t = node; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true, IsDestroyed: false } group)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    public override void CopyTo(Component copy, CloneMap map)
    {
        base.CopyTo(copy, map);
        if (copy is CanvasGroup target)
        {
            target.Alpha = Alpha;
            target.Interactable = Interactable;
            target.BlocksRaycasts = BlocksRaycasts;
            target.IgnoreParentGroups = IgnoreParentGroups;
        }
    }
}
