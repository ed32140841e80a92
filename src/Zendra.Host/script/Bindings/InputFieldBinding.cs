using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI input field: its text, the texts that show it, and the events when it changes and when editing ends.</summary>
[LuaClass(typeof(InputField), "InputField", "textComponent=TextComponent", "placeholder=Placeholder", "characterLimit=CharacterLimit",
    "isFocused=IsFocused", "onValueChanged=OnValueChanged", "onEndEdit=OnEndEdit", "ActivateInputField", "DeactivateInputField", Order = 180)]
internal static partial class InputFieldBinding
{
    // A script's nil clears the text. The validation callback gets the added character as a
    // one-character string and returns the one to insert: a string (its first character), a
    // character code, or nil / "" / 0 for none.
    static partial void Define(LuaClassBuilder<InputField> c) => c
        .Property("text", f => f.Text, (f, v) => f.Text = v ?? string.Empty)
        .Property("onValidateInput", f => f.ValidateInput, (f, v) => f.ValidateInput = v)
        .Delegate<InputField.OnValidateInput>("OnValidateInput", fn => (text, index, added) => Validate(fn, text, index, added));

    private static char Validate(LuaFunction fn, string text, int index, char added)
    {
        if (fn.IsDisposed)
        {
            return added;
        }

        return fn.Invoke<string, int, string, object?>(text, index, added.ToString()) switch
        {
            string { Length: > 0 } s => s[0],
            double code when code is > 0 and <= char.MaxValue => (char)code,
            _ => '\0',
        };
    }
}
