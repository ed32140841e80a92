using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's rectangle (y up, (x, y) the lower-left corner), a value scripts make with Rect.New(x, y, width, height).</summary>
[LuaClass(typeof(Rect), "Rect", "New", "x=X", "y=Y", "width=Width", "height=Height", "xMin=XMin", "yMin=YMin", "xMax=XMax", "yMax=YMax",
    "min=Min", "max=Max", "center=Center", "size=Size", "Contains", "Overlaps", Order = 51)]
internal static partial class RectBinding
{
    static partial void Define(LuaClassBuilder<Rect> c) => c
        .New(() => default)
        .Static("MinMaxRect", (float xMin, float yMin, float xMax, float yMax) => new Rect(xMin, yMin, xMax - xMin, yMax - yMin))
        .StaticProperty("zero", () => default(Rect))
        .Static("op_Equality", (Rect a, Rect b) => a == b);
}
