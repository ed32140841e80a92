using Zendra.Engine.Scene;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>A call bound to the click by a template; runs before the listeners added in code.</summary>
    public PersistentCall? PersistentClick { get; set; }

    /// <summary>Clicks the button from code (only when it is interactable).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            PersistentClick?.Invoke();
            OnClick.Invoke();
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public override void CopyTo(Component copy, CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        base.CopyTo(copy, map);
        if (copy is Button target)
        {
            target.PersistentClick = PersistentClick?.Remap(map);
        }
    }
}
