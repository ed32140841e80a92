/*
 * Keeps the pointer and selection state of a control and turns it into one tint on its target
 * graphic. Each event handler changes a flag and then calls UpdateTint, which picks the colour
 * afresh from the flags and IsInteractable, so a handler need not know what the others have set. A
 * press also asks the event system to select the object, while the selection flag itself is set in
 * OnSelect and OnDeselect. The colours are persisted one by one through ReadColors and
 * WriteColors.
 */
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>
/// Base of the controls: can be switched off (<see cref="Interactable"/>), becomes the selected
/// object when pressed, and tints its target graphic for normal, hover, pressed, selected and
/// disabled states.
/// </summary>
[ComponentType("Selectable")]
public abstract partial class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    [Persist("interactable", CopyField = nameof(_interactable))]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                // A press in progress is dropped, so a control switched back on before the pointer
                // is released does not show as pressed.
                IsPointerDown = false;
            }

            UpdateTint();
        }
    }

    /// <summary>The graphic the state tints go to; the object's own graphic unless set.</summary>
    [Persist("targetGraphic", CopyField = nameof(_targetGraphic))]
    public Graphic? TargetGraphic
    {
        // The lookup result is kept in the field. While no graphic is found the field stays null,
        // and the next read looks again.
        get => _targetGraphic ??= GameObjectOrNull?.GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            UpdateTint();
        }
    }

    [Cloned]
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>
    /// Worked out on each call and not cached, so a change in a canvas group shows in the tint when
    /// UpdateTint next runs.
    /// </summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>Makes this the selected object of the world's event system.</summary>
    public void Select() => EventSystem.GetCurrent(World)?.SetSelectedGameObject(GameObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsInteractable())
        {
            return;
        }

        eventData.EventSystem.SetSelectedGameObject(GameObject);
        IsPointerDown = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // There is no IsInteractable check here, so a press also ends on a control that was
        // switched off meanwhile.
        IsPointerDown = false;
        UpdateTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        UpdateTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        UpdateTint();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        UpdateTint();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        UpdateTint();
    }

    protected override void OnEnable() => UpdateTint();

    protected override void OnDisable()
    {
        // The pointer flags are cleared because the state they describe may be out of date by the
        // next enable. HasSelection is left for OnDeselect to clear.
        IsPointerDown = false;
        IsPointerInside = false;
        UpdateTint();
    }

    /// <summary>Gives the target graphic the tint of the current state.</summary>
    protected void UpdateTint()
    {
        if (TargetGraphic is not { } graphic || graphic.IsDestroyed)
        {
            return;
        }

        var colors = Colors;
        // The first match wins, so the order is the priority: a selected control under the pointer
        // gets Highlighted, and one still held after the pointer has left it gets Pressed, as
        // OnPointerExit leaves IsPointerDown alone.
        graphic.Tint = !IsInteractable() ? colors.Disabled
            : IsPointerDown ? colors.Pressed
            : IsPointerInside ? colors.Highlighted
            : HasSelection ? colors.Selected
            : colors.Normal;
    }

    /// <summary>
    /// The attribute names one key, but this method and WriteColors handle the whole block. The
    /// current colours are passed as the fallbacks.
    /// </summary>
    [Persist("normalColor", Write = nameof(WriteColors))]
    private void ReadColors(PropertyReader reader)
    {
        var colors = Colors;
        Colors = new ColorBlock(
            reader.GetColor("normalColor", colors.Normal),
            reader.GetColor("highlightedColor", colors.Highlighted),
            reader.GetColor("pressedColor", colors.Pressed),
            reader.GetColor("selectedColor", colors.Selected),
            reader.GetColor("disabledColor", colors.Disabled));
    }

    private void WriteColors(PropertyWriter writer)
    {
        writer.Write("normalColor", Colors.Normal);
        writer.Write("highlightedColor", Colors.Highlighted);
        writer.Write("pressedColor", Colors.Pressed);
        writer.Write("selectedColor", Colors.Selected);
        writer.Write("disabledColor", Colors.Disabled);
    }
}
