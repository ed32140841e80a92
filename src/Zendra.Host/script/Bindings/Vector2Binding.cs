using System.Numerics;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The 2D vector (UI layout, screen points), a value scripts make with Vector2.New(x, y). The
/// op_ operations back the arithmetic operators (see <see cref="VectorOperators"/>).
/// </summary>
[LuaClass(typeof(Vector2), "Vector2", "Distance", "Dot", "x=X", "y=Y", Order = 40)]
internal static partial class Vector2Binding
{
    // New() is the zero vector and only the two-number constructor is offered; the constants,
    // the clamped Lerp, the angle and the operators have script names of their own.
    static partial void Define(LuaClassBuilder<Vector2> c) => c
        .New(() => Vector2.Zero)
        .New((float x, float y) => new Vector2(x, y))
        .StaticProperty("zero", () => Vector2.Zero)
        .StaticProperty("one", () => Vector2.One)
        .StaticProperty("up", () => Vector2.UnitY)
        .StaticProperty("down", () => -Vector2.UnitY)
        .StaticProperty("right", () => Vector2.UnitX)
        .StaticProperty("left", () => -Vector2.UnitX)
        .Static("Lerp", (Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0, 1)))
        .Static("Angle", (Vector2 a, Vector2 b) => VectorMath.Angle(new Vector3(a, 0), new Vector3(b, 0)))
        .Static("op_Addition", (Vector2 a, Vector2 b) => a + b)
        .Static("op_Subtraction", (Vector2 a, Vector2 b) => a - b)
        .Static("op_Multiply", (Vector2 a, float b) => a * b)
        .Static("op_Multiply", (float a, Vector2 b) => a * b)
        .Static("op_Division", (Vector2 a, float b) => a / b)
        .Static("op_UnaryNegation", (Vector2 a) => -a)
        .Static("op_Equality", (Vector2 a, Vector2 b) => a == b)
        .Property("magnitude", v => v.Length())
        .Property("sqrMagnitude", v => v.LengthSquared())
        .Property("normalized", v => VectorMath.Normalized(v));
}
