using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI text: its string, size and alignment (colour comes from Graphic).</summary>
[LuaClass(typeof(Text), "Text", "alignment=Alignment", "horizontalOverflow=HorizontalOverflow", "verticalOverflow=VerticalOverflow",
    "supportRichText=SupportRichText", "font=FontName", Order = 120)]
internal static partial class TextBinding
{
    // A script's nil clears the text; the size reads as a whole number.
    static partial void Define(LuaClassBuilder<Text> c) => c
        .Property("text", t => t.Content, (t, v) => t.Content = v ?? string.Empty)
        .Property("fontSize", t => (int)t.FontSize, (t, v) => t.FontSize = v);
}
