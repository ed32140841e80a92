using System.Numerics;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// A handle that slides along a track: <see cref="TrackControl.Value"/> 0..1 is its place,
/// <see cref="Size"/> 0..1 its share of the track. Dragging or pressing on the track centres the
/// handle on the pointer. A scroll view drives it and follows it when linked.
/// </summary>
[ComponentType("Scrollbar")]
public partial class Scrollbar : TrackControl
{
    private float _size = 0.2f;

    /// <summary>Number of positions the value snaps to; 0 or 1 for none.</summary>
    [Persist("numberOfSteps")]
    public int NumberOfSteps { get; set; }

    [Persist("size", CopyField = nameof(_size))]
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    protected override RectTransform? DragArea => HandleRect?.Parent as RectTransform;

    protected override float Constrain(float value)
    {
        var clamped = Math.Clamp(value, 0f, 1f);
        return NumberOfSteps > 1 ? MathF.Round(clamped * (NumberOfSteps - 1)) / (NumberOfSteps - 1) : clamped;
    }

    protected override void DragTo(float along)
    {
        var free = 1f - _size;
        Value = free <= 0f ? 0f : (along - (_size * 0.5f)) / free;
    }

    protected override void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } handle)
        {
            return;
        }

        var start = Value * (1f - _size);
        if (IsReversed)
        {
            start = 1f - start - _size;
        }

        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0)
        {
            min.X = start;
            max.X = start + _size;
        }
        else
        {
            min.Y = start;
            max.Y = start + _size;
        }

        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }
}
