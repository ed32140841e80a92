using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>
/// A handle that slides along a track: <see cref="Value"/> 0..1 is its place, <see cref="Size"/>
/// 0..1 its share of the track. Dragging or pressing on the track centres the handle on the
/// pointer. A scroll view drives it and follows it when linked.
/// </summary>
public class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Number of positions the value snaps to; 0 or 1 for none.</summary>
    public int NumberOfSteps { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public override void CopyTo(Component copy, CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        base.CopyTo(copy, map);
        if (copy is Scrollbar target)
        {
            target._value = _value;
            target._size = _size;
            target.Direction = Direction;
            target.NumberOfSteps = NumberOfSteps;
            target.HandleRect = map.Map(HandleRect);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void Set(float input, bool notify)
    {
        var value = Math.Clamp(input, 0f, 1f);
        if (NumberOfSteps > 1)
        {
            value = MathF.Round(value * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        }

        if (value == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        if (HandleRect?.Parent is not RectTransform track)
        {
            return;
        }

        var rect = track.Rect;
        var local = track.ScreenToLocalPoint(eventData.Position);
        var along = Axis == 0 ? (local.X - rect.XMin) / rect.Width : (local.Y - rect.YMin) / rect.Height;
        if (!float.IsFinite(along))
        {
            return;
        }

        if (IsReversed)
        {
            along = 1f - along;
        }

        var free = 1f - _size;
        Value = free <= 0f ? 0f : (along - (_size * 0.5f)) / free;
    }

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } handle)
        {
            return;
        }

        var start = _value * (1f - _size);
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
