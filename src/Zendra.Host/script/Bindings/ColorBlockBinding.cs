using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>A selectable's tints per state; a value, so a script changes one by building a new block and assigning it to colors.</summary>
[LuaClass(typeof(ColorBlock), "ColorBlock", "New", "normalColor=Normal", "highlightedColor=Highlighted", "pressedColor=Pressed",
    "selectedColor=Selected", "disabledColor=Disabled", Order = 141)]
internal static partial class ColorBlockBinding
{
    static partial void Define(LuaClassBuilder<ColorBlock> c) => c
        .StaticProperty("defaultColorBlock", () => ColorBlock.Default);
}
