using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's colour (components 0 to 1), as a value scripts make with Color.New(r, g, b[, a]).</summary>
[LuaClass(typeof(Color), "Color", "New", "r=R", "g=G", "b=B", "a=A", Order = 50)]
internal static partial class ColorBinding
{
    // Arithmetic works on all four channels and is not clamped, as colour sums in shaders are not.
    static partial void Define(LuaClassBuilder<Color> c) => c
        .StaticProperty("white", () => Color.White)
        .StaticProperty("black", () => Color.Black)
        .StaticProperty("red", () => Color.Red)
        .StaticProperty("green", () => Color.Green)
        .StaticProperty("blue", () => Color.Blue)
        .StaticProperty("yellow", () => Color.Yellow)
        .StaticProperty("gray", () => Color.Gray)
        .StaticProperty("grey", () => Color.Gray)
        .StaticProperty("clear", () => Color.Clear)
        .StaticProperty("cyan", () => new Color(0, 1, 1))
        .StaticProperty("magenta", () => new Color(1, 0, 1))
        .Static("Lerp", (Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0, 1)))
        .Static("op_Addition", (Color a, Color b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A))
        .Static("op_Subtraction", (Color a, Color b) => new Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A))
        .Static("op_Multiply", (Color a, Color b) => a * b)
        .Static("op_Multiply", (Color a, float b) => new Color(a.R * b, a.G * b, a.B * b, a.A * b))
        .Static("op_Multiply", (float a, Color b) => new Color(a * b.R, a * b.G, a * b.B, a * b.A))
        .Static("op_Division", (Color a, float b) => new Color(a.R / b, a.G / b, a.B / b, a.A / b))
        .Static("op_Equality", (Color a, Color b) => a == b)
        .Property("grayscale", x => (0.299f * x.R) + (0.587f * x.G) + (0.114f * x.B));
}
