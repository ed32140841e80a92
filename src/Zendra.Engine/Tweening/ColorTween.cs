/*
 * Tweens a colour held elsewhere: Begin reads the start through the getter, then Apply blends the
 * channels linearly and hands the result to the setter. When IsFrom is set, Begin keeps the stored
 * start, which TurnRound fills by swapping the ends.
 */
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tweening;

/// <summary>A colour (all four channels) through a getter and a setter.</summary>
public sealed class ColorTween : Tweener
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private Color _from;
    private Color _to;

    public ColorTween(Func<Color> getter, Action<Color> setter, Color to, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _to = to;
    }

    public Color To => _to;

    protected override void Begin()
    {
        if (!IsFrom)
        {
            _from = _getter();
        }
    }

    protected override void TurnRound()
    {
        // The old end is saved before the current colour replaces it.
        _from = _to;
        _to = _getter();
        _setter(_from);
    }

    protected override void Apply(float eased) => _setter(new Color(
        _from.R + ((_to.R - _from.R) * eased),
        _from.G + ((_to.G - _from.G) * eased),
        _from.B + ((_to.B - _from.B) * eased),
        _from.A + ((_to.A - _from.A) * eased)));
}
