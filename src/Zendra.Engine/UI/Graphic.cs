using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// A visible UI element: a colour over its rect. Graphics with <see cref="RaycastTarget"/> set
/// are what the event system hits. Controls tint their target graphic through <see cref="Tint"/>
/// so the colour set by scripts stays as they set it.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier applied on top of <see cref="Color"/> by the control that owns this graphic.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform? RectTransform => GameObjectOrNull?.Transform as RectTransform;

    /// <summary>The canvas this graphic draws on (the nearest one above it), or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour a draw uses: colour times tint.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Submits this graphic's draws.</summary>
    public abstract void Draw(UiDrawContext context);

    /// <summary>Whether a screen point hits this graphic (inside its rect by default).</summary>
    public virtual bool IsHit(Vector2 screenPoint) => RectTransform?.ContainsScreenPoint(screenPoint) ?? false;

    public override void CopyTo(Component copy, CloneMap map)
    {
        base.CopyTo(copy, map);
        if (copy is Graphic target)
        {
            target.Color = Color;
            target.RaycastTarget = RaycastTarget;
        }
    }
}
