using System.Numerics;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The 3D vector (positions, scales, directions), a value scripts make with Vector3.New(x, y, z).
/// The op_ operations back the arithmetic operators (see <see cref="VectorOperators"/>).
/// </summary>
internal static class Vector3Binding
{
    [LuaRegistrationStep(41)]
    public static void Register(LuaRegistration r) => r.Class<Vector3>(null, "Vector3", c => c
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
        .Static("Distance", (Vector3 a, Vector3 b) => Vector3.Distance(a, b))
        .Static("Dot", (Vector3 a, Vector3 b) => Vector3.Dot(a, b))
        .Static("Cross", (Vector3 a, Vector3 b) => Vector3.Cross(a, b))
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
        .Property("x", v => v.X)
        .Property("y", v => v.Y)
        .Property("z", v => v.Z)
        .Property("magnitude", v => v.Length())
        .Property("sqrMagnitude", v => v.LengthSquared())
        .Property("normalized", v => VectorMath.Normalized(v)));
}
