/*
 * Converts between a value in a range and a fraction along the track. A drag arrives in DragTo as
 * a fraction, and NormalizedValue scales it into the range and assigns Value. Constrain holds the
 * clamping and rounding rule, and UpdateVisuals turns the fraction into anchors for the fill and
 * the handle. Changing a limit or the rounding sets the current value again so that it follows the
 * new rule.
 */
using System.Numerics;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or
/// dragging along the slider. <see cref="TrackControl.OnValueChanged"/> fires once for each
/// actual change (after clamping and, with <see cref="WholeNumbers"/>, rounding). The fill rect
/// grows and the handle moves with the value.
/// </summary>
[ComponentType("Slider")]
public partial class Slider : TrackControl
{
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;

    [Persist("fillRect", Order = 1, Then = nameof(UpdateVisuals))]
    public RectTransform? FillRect { get; set; }

    [Persist("minValue", CopyField = nameof(_minValue))]
    public float MinValue
    {
        get => _minValue;
        set
        {
            // Stored before SetValue, because Constrain reads this field and has to see the new
            // limit.
            _minValue = value;
            SetValue(Value, true);
        }
    }

    [Persist("maxValue", CopyField = nameof(_maxValue))]
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            SetValue(Value, true);
        }
    }

    [Persist("wholeNumbers", CopyField = nameof(_wholeNumbers))]
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            SetValue(Value, true);
        }
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, hence the early 0. Limits in falling order work too:
        // from 10 to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => _maxValue == _minValue ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>
    /// Falls back to the slider's own rect, so it can be dragged without a handle or a fill.
    /// </summary>
    protected override RectTransform? DragArea =>
        HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? Transform as RectTransform;

    protected override float Constrain(float value)
    {
        // Math.Clamp throws when its lower bound is above its upper one, so the limits are sorted
        // first.
        var low = MathF.Min(_minValue, _maxValue);
        var high = MathF.Max(_minValue, _maxValue);
        var clamped = Math.Clamp(value, low, high);
        // MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(clamped) : clamped;
    }

    protected override void DragTo(float along) => NormalizedValue = Math.Clamp(along, 0f, 1f);

    protected override void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At n = 0.25 the fill spans 0 to 0.25 of the axis, or 0.75 to 1 when reversed.
            if (IsReversed)
            {
                Set(ref min, axis, 1f - n);
            }
            else
            {
                Set(ref max, axis, n);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = IsReversed ? 1f - n : n;
            // Both anchors get the same place on the axis, so the handle moves without stretching
            // along it.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 vector, int axis, float value)
    {
        if (axis == 0)
        {
            vector.X = value;
        }
        else
        {
            vector.Y = value;
        }
    }
}
