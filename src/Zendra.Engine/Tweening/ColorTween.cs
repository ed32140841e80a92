using Zendra.Engine.Scene;

namespace Zendra.Engine.Tweening;

/// <summary>A colour (all four channels) through a getter and a setter.</summary>
public sealed class ColorTween : Tween
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private Color _from;

    public ColorTween(Func<Color> getter, Action<Color> setter, Color to, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        To = to;
    }

    public Color To { get; }

    protected override void Begin() => _from = _getter();

    protected override void Apply(float eased) => _setter(new Color(
        _from.R + ((To.R - _from.R) * eased),
        _from.G + ((To.G - _from.G) * eased),
        _from.B + ((To.B - _from.B) * eased),
        _from.A + ((To.A - _from.A) * eased)));
}
