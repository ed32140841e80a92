using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked while interactable.</summary>
[ComponentType("Button")]
public partial class Button : Selectable, IPointerClickHandler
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

    // { "target": <object path>, "method": <name>[, "component": <type name>] }
    [Persist("onClick", Write = nameof(WriteClick))]
    private void ReadClick(PropertyReader reader)
    {
        if (reader.GetObject("onClick") is { } call)
        {
            var method = call.GetString("method");
            if (string.IsNullOrEmpty(method))
            {
                throw call.Fail("method", "expected the name of the method to call");
            }

            var componentType = call.GetString("component");
            call.GetObjectReference("target", go => PersistentClick = new PersistentCall(go, method, componentType));
        }
    }

    private void WriteClick(PropertyWriter writer)
    {
        if (PersistentClick is { } call)
        {
            var nested = writer.WriteObject("onClick");
            nested.WriteObjectReference("target", call.Target);
            nested.Write("method", call.MethodName);
            if (call.ComponentType is not null)
            {
                nested.Write("component", call.ComponentType);
            }
        }
    }

    partial void OnCopied(Button copy, CloneMap map) => copy.PersistentClick = PersistentClick?.Remap(map);
}
