using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI input field: its text, the texts that show it, and the events when it changes and when editing ends.</summary>
[LuaClass(typeof(InputField), "InputField", "textComponent=TextComponent", "placeholder=Placeholder", "characterLimit=CharacterLimit",
    "isFocused=IsFocused", "onValueChanged=OnValueChanged", "onEndEdit=OnEndEdit", "ActivateInputField", "DeactivateInputField", Order = 180)]
internal static partial class InputFieldBinding
{
    // A script's nil clears the text.
    static partial void Define(LuaClassBuilder<InputField> c) => c
        .Property("text", f => f.Text, (f, v) => f.Text = v ?? string.Empty);
}
