using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI text: its string, size and alignment (colour comes from Graphic).</summary>
internal static class TextBinding
{
    public static void Register(LuaRegistration r) => r.Class<Text>(null, "Text", c => c
        .Property("text", t => t.Content, (t, v) => t.Content = v ?? string.Empty)
        .Property("fontSize", t => (int)t.FontSize, (t, v) => t.FontSize = v)
        .Property("alignment", t => t.Alignment, (t, v) => t.Alignment = v));
}
