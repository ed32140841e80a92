using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// A visible UI element: a colour over its rect. Graphics with <see cref="RaycastTarget"/> set
/// are what the event system hits. Controls tint their target graphic through <see cref="Tint"/>
/// so the colour set by scripts stays as they set it.
/// </summary>
[ComponentType("Graphic")]
public abstract partial class Graphic : Behaviour
{
    private bool _reportedNoRect;

    [Persist("color")]
    public Color Color { get; set; } = Color.White;

    [Persist("raycastTarget")]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier applied on top of <see cref="Color"/> by the control that owns this graphic.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The rect this graphic fills; a plain transform of its object becomes one on first use.</summary>
    public RectTransform? RectTransform => GameObjectOrNull is { IsDestroyed: false } owner ? RectTransform.EnsureOn(owner) : null;

    /// <summary>The canvas this graphic draws on (the nearest one above it), or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour a draw uses: colour times tint.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Submits this graphic's draws.</summary>
    public abstract void Draw(UiDrawContext context);

    /// <summary>The rect to draw in; false (reported once, naming the object) when the object has a plain transform.</summary>
    protected bool TryGetRect([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RectTransform? rect)
    {
        rect = RectTransform;
        if (rect is not null)
        {
            return true;
        }

        if (!_reportedNoRect)
        {
            _reportedNoRect = true;
            Diagnostics.Log.Warning($"{GetType().Name.ToLowerInvariant()} '{Transform.GetPath()}' has no RectTransform; it is not drawn");
        }

        return false;
    }

    /// <summary>A UI graphic lives in a rect: an object with a plain transform gets one when the graphic arrives.</summary>
    protected override void Awake() => _ = RectTransform;

    /// <summary>Calls <paramref name="draw"/> with the offset and colour of each shadow or outline copy on this object.</summary>
    protected void DrawEffects(Action<Vector2, Color> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var components = GameObject.Components;
        Span<Vector2> offsets = stackalloc Vector2[4];
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Shadow { Enabled: true, IsDestroyed: false } effect)
            {
                continue;
            }

            var scale = MathF.Abs(Transform.LossyScale.X);
            var count = effect.GetOffsets(offsets, scale > 0f ? scale : 1f);
            var color = effect.EffectColor with { A = effect.EffectColor.A * DrawColor.A };
            for (var k = 0; k < count; k++)
            {
                draw(offsets[k], color);
            }
        }
    }

    /// <summary>Whether this object carries a shadow or outline to draw.</summary>
    protected bool HasEffects()
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Shadow { Enabled: true, IsDestroyed: false })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a screen point hits this graphic (inside its rect by default).</summary>
    public virtual bool IsHit(Vector2 screenPoint) => RectTransform?.ContainsScreenPoint(screenPoint) ?? false;

}
