using Zendra.Engine.Scene;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>
/// An on/off control flipped by a click. <see cref="Graphic"/> (the check mark) shows while on.
/// In a <see cref="ToggleGroup"/> turning one on turns the others off, and the last one on
/// stays on unless the group allows switching off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark: enabled while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn && _group is not null)
            {
                _group.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    public override void CopyTo(Component copy, CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        base.CopyTo(copy, map);
        if (copy is Toggle target)
        {
            target._isOn = _isOn;
            target.Graphic = map.Map(Graphic);
            target.Group = map.Map(_group);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (!value && _isOn && _group is { AllowSwitchOff: false } group && !group.AnyOtherOn(this))
        {
            // The last toggle of a group that must keep one on stays on.
            return;
        }

        if (value == _isOn)
        {
            return;
        }

        _isOn = value;
        if (value)
        {
            _group?.NotifyToggleOn(this, notify);
        }

        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateGraphic()
    {
        if (Graphic is { IsDestroyed: false } graphic)
        {
            graphic.Enabled = _isOn;
        }
    }
}
