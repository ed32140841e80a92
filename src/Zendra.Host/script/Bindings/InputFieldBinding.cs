using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI input field: its text, the texts that show it, and the events when it changes and when editing ends.</summary>
internal static class InputFieldBinding
{
    public static void Register(LuaRegistration r) => r.Class<InputField>(null, "InputField", c => c
        .Property("text", f => f.Text, (f, v) => f.Text = v ?? string.Empty)
        .Property("textComponent", f => f.TextComponent, (f, v) => f.TextComponent = v)
        .Property("placeholder", f => f.Placeholder, (f, v) => f.Placeholder = v)
        .Property("characterLimit", f => f.CharacterLimit, (f, v) => f.CharacterLimit = v)
        .Property("isFocused", f => f.IsFocused)
        .Property("onValueChanged", f => f.OnValueChanged)
        .Property("onEndEdit", f => f.OnEndEdit)
        .Instance("ActivateInputField", f => f.ActivateInputField())
        .Instance("DeactivateInputField", f => f.DeactivateInputField()));
}
