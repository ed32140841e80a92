using Zendra.Engine.Scene;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>
/// Base of the controls: can be switched off (<see cref="Interactable"/>), becomes the selected
/// object when pressed, and tints its target graphic for normal, hover, pressed, selected and
/// disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPointerDown = false;
            }

            UpdateTint();
        }
    }

    /// <summary>The graphic the state tints go to; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= GameObjectOrNull?.GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            UpdateTint();
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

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

    public override void CopyTo(Component copy, CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        base.CopyTo(copy, map);
        if (copy is Selectable target)
        {
            target._interactable = _interactable;
            target._targetGraphic = map.Map(_targetGraphic);
            target.Colors = Colors;
        }
    }

    protected override void OnEnable() => UpdateTint();

    protected override void OnDisable()
    {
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
        graphic.Tint = !IsInteractable() ? colors.Disabled
            : IsPointerDown ? colors.Pressed
            : IsPointerInside ? colors.Highlighted
            : HasSelection ? colors.Selected
            : colors.Normal;
    }
}
