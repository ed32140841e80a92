namespace Zendra.Engine.Tweening;

/// <summary>Any float through a getter and a setter (read once when the tween starts).</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float>? _getter;
    private readonly Action<float> _setter;
    private float _from;

    public FloatTween(Func<float> getter, Action<float> setter, float to, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        To = to;
    }

    /// <summary>From a fixed start value.</summary>
    public FloatTween(float from, float to, float duration, Action<float> setter)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        _setter = setter;
        _from = from;
        To = to;
    }

    public float To { get; }

    public float From => _from;

    protected override void Begin()
    {
        if (_getter is not null)
        {
            _from = _getter();
        }
    }

    protected override void Apply(float eased) => _setter(_from + ((To - _from) * eased));
}
