using Zendra.Engine.Serialization;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>
/// Base of the controls whose value is set by pressing or dragging along a track (slider,
/// scroll bar). <see cref="OnValueChanged"/> fires once for each actual change, after the
/// control has constrained the value; the control then moves its rects to match.
/// </summary>
public abstract partial class TrackControl : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    public UiEvent<float> OnValueChanged { get; } = new();

    [Persist("handleRect", Order = 2, Then = nameof(UpdateVisuals))]
    public RectTransform? HandleRect { get; set; }

    [Persist("direction")]
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    [Persist("value", Order = 1, Set = nameof(SetValueWithoutNotify), CopyField = nameof(_value))]
    public float Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    public void SetValueWithoutNotify(float value) => SetValue(value, false);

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

        // The handle follows the pointer at once.
        eventData.UseDragThreshold = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>0 for a horizontal track, 1 for a vertical one.</summary>
    protected int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>The rect the pointer is measured against; nothing when there is none yet.</summary>
    protected abstract RectTransform? DragArea { get; }

    /// <summary>The value an input becomes (clamped, snapped).</summary>
    protected abstract float Constrain(float value);

    /// <summary>Moves the value to the pointer, given as its fraction along the track in the control's direction (not clamped).</summary>
    protected abstract void DragTo(float along);

    protected abstract void UpdateVisuals();

    protected void SetValue(float input, bool notify)
    {
        var value = Constrain(input);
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
        if (DragArea is not { } area)
        {
            return;
        }

        var rect = area.Rect;
        var local = area.ScreenToLocalPoint(eventData.Position);
        var along = Axis == 0 ? (local.X - rect.XMin) / rect.Width : (local.Y - rect.YMin) / rect.Height;
        if (!float.IsFinite(along))
        {
            return;
        }

        DragTo(IsReversed ? 1f - along : along);
    }
}
