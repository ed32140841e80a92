/*
 * Tweens a float in one of two modes: with a getter, Begin samples the start; with a fixed start,
 * _getter stays null and the given _from is used. Apply interpolates linearly and passes the
 * result to the setter.
 */
namespace Zendra.Engine.Tweening;

/// <summary>Any float through a getter and a setter (read once when the tween starts).</summary>
public sealed class FloatTween : Tweener
{
    private readonly Func<float>? _getter;
    private readonly Action<float> _setter;
    private float _from;
    private float _to;

    public FloatTween(Func<float> getter, Action<float> setter, float to, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _to = to;
    }

    /// <summary>From a fixed start value.</summary>
    public FloatTween(float from, float to, float duration, Action<float> setter)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        _setter = setter;
        _from = from;
        _to = to;
    }

    public float To => _to;

    public float From => _from;

    protected override void Begin()
    {
        if (_getter is not null && !IsFrom)
        {
            _from = _getter();
        }
    }

    protected override void TurnRound()
    {
        // Without a getter the fixed start serves as the current value, so 2 to 5 becomes 5 to 2.
        // It must be taken before _from is overwritten.
        var current = _getter is not null ? _getter() : _from;
        _from = _to;
        _to = current;
        _setter(_from);
    }

    protected override void Apply(float eased) => _setter(_from + ((_to - _from) * eased));
}
