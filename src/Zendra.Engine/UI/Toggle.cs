using Zendra.Engine.Serialization;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>
/// An on/off control flipped by a click. <see cref="Graphic"/> (the check mark) shows while on.
/// In a <see cref="ToggleGroup"/> turning one on turns the others off, and the last one on
/// stays on unless the group allows switching off.
/// </summary>
[ComponentType("Toggle")]
public partial class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    [Persist("isOn", Set = nameof(SetIsOnWithoutNotify), CopyField = nameof(_isOn))]
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The check mark: enabled while the toggle is on.</summary>
    [Persist("graphic", Then = nameof(UpdateGraphic))]
    public Graphic? Graphic { get; set; }

    [Persist("group", CopyField = nameof(_group))]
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

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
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
