using System.Numerics;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The 2D vector (UI layout, screen points), a value scripts make with Vector2.New(x, y). The
/// op_ operations back the arithmetic operators (see <see cref="VectorOperators"/>).
/// </summary>
internal static class Vector2Binding
{
    public static void Register(LuaRegistration r) => r.Class<Vector2>(null, "Vector2", c => c
        .New(() => Vector2.Zero)
        .New((float x, float y) => new Vector2(x, y))
        .StaticProperty("zero", () => Vector2.Zero)
        .StaticProperty("one", () => Vector2.One)
        .StaticProperty("up", () => Vector2.UnitY)
        .StaticProperty("down", () => -Vector2.UnitY)
        .StaticProperty("right", () => Vector2.UnitX)
        .StaticProperty("left", () => -Vector2.UnitX)
        .Static("Distance", (Vector2 a, Vector2 b) => Vector2.Distance(a, b))
        .Static("Dot", (Vector2 a, Vector2 b) => Vector2.Dot(a, b))
        .Static("Lerp", (Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0, 1)))
        .Static("Angle", (Vector2 a, Vector2 b) => VectorMath.Angle(new Vector3(a, 0), new Vector3(b, 0)))
        .Static("op_Addition", (Vector2 a, Vector2 b) => a + b)
        .Static("op_Subtraction", (Vector2 a, Vector2 b) => a - b)
        .Static("op_Multiply", (Vector2 a, float b) => a * b)
        .Static("op_Multiply", (float a, Vector2 b) => a * b)
        .Static("op_Division", (Vector2 a, float b) => a / b)
        .Static("op_UnaryNegation", (Vector2 a) => -a)
        .Static("op_Equality", (Vector2 a, Vector2 b) => a == b)
        .Property("x", v => v.X)
        .Property("y", v => v.Y)
        .Property("magnitude", v => v.Length())
        .Property("sqrMagnitude", v => v.LengthSquared())
        .Property("normalized", v => VectorMath.Normalized(v)));
}
