using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// Fades, blocks or disables a whole subtree of UI: <see cref="Alpha"/> multiplies the opacity
/// of every graphic below, <see cref="BlocksRaycasts"/> off lets hits pass through them, and
/// <see cref="Interactable"/> off disables every control below. Groups nest unless a group
/// ignores the ones above it.
/// </summary>
[ComponentType("CanvasGroup")]
public sealed partial class CanvasGroup : Behaviour
{
    [Persist("alpha")]
    public float Alpha { get; set; } = 1f;

    [Persist("interactable")]
    public bool Interactable { get; set; } = true;

    [Persist("blocksRaycasts")]
    public bool BlocksRaycasts { get; set; } = true;

    [Persist("ignoreParentGroups")]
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

}
