using System.Numerics;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The 3D vector (positions, scales, directions), a value scripts make with Vector3.New(x, y, z).
/// The op_ operations back the arithmetic operators (see <see cref="VectorOperators"/>).
/// </summary>
[LuaClass(typeof(Vector3), "Vector3", "Distance", "Dot", "Cross", "x=X", "y=Y", "z=Z", Order = 41)]
internal static partial class Vector3Binding
{
    // New() is the zero vector and two numbers leave z at 0; the constants, the clamped Lerp and
    // the operators have script names of their own.
    static partial void Define(LuaClassBuilder<Vector3> c) => c
        .New(() => Vector3.Zero)
        .New((float x, float y) => new Vector3(x, y, 0))
        .New((float x, float y, float z) => new Vector3(x, y, z))
        .StaticProperty("zero", () => Vector3.Zero)
        .StaticProperty("one", () => Vector3.One)
        .StaticProperty("up", () => Vector3.UnitY)
        .StaticProperty("down", () => -Vector3.UnitY)
        .StaticProperty("right", () => Vector3.UnitX)
        .StaticProperty("left", () => -Vector3.UnitX)
        .StaticProperty("forward", () => Vector3.UnitZ)
        .StaticProperty("back", () => -Vector3.UnitZ)
        .Static("Lerp", (Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0, 1)))
        .Static("Angle", (Vector3 a, Vector3 b) => VectorMath.Angle(a, b))
        .Static("Scale", (Vector3 a, Vector3 b) => a * b)
        .Static("Normalize", (Vector3 a) => VectorMath.Normalized(a))
        .Static("op_Addition", (Vector3 a, Vector3 b) => a + b)
        .Static("op_Subtraction", (Vector3 a, Vector3 b) => a - b)
        .Static("op_Multiply", (Vector3 a, float b) => a * b)
        .Static("op_Multiply", (float a, Vector3 b) => a * b)
        .Static("op_Division", (Vector3 a, float b) => a / b)
        .Static("op_UnaryNegation", (Vector3 a) => -a)
        .Static("op_Equality", (Vector3 a, Vector3 b) => a == b)
        .Property("magnitude", v => v.Length())
        .Property("sqrMagnitude", v => v.LengthSquared())
        .Property("normalized", v => VectorMath.Normalized(v));
}
