using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Rotations for scripts: Quaternion.New(x, y, z, w), Euler angles in degrees (the engine's
/// order), angle-axis, products with rotations and with vectors (q * v turns v).
/// </summary>
[LuaClass(typeof(Quaternion), "Quaternion", "identity=Identity", "Inverse", "Dot", "x=X", "y=Y", "z=Z", "w=W", Order = 42)]
internal static partial class QuaternionBinding
{
    // New() is the identity; Euler angles are in degrees (the engine's order), interpolations clamp t.
    static partial void Define(LuaClassBuilder<Quaternion> c) => c
        .New(() => Quaternion.Identity)
        .New((float x, float y, float z, float w) => new Quaternion(x, y, z, w))
        .Static("Euler", (float x, float y, float z) => EulerAngles.ToQuaternion(new Vector3(x, y, z)))
        .Static("Euler", (Vector3 degrees) => EulerAngles.ToQuaternion(degrees))
        .Static("AngleAxis", (float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(VectorMath.Normalized(axis), degrees * MathF.PI / 180))
        .Static("LookRotation", (Vector3 forward) => VectorMath.LookRotation(forward, Vector3.UnitY))
        .Static("LookRotation", (Vector3 forward, Vector3 up) => VectorMath.LookRotation(forward, up))
        .Static("Slerp", (Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0, 1)))
        .Static("Lerp", (Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Math.Clamp(t, 0, 1)))
        .Static("Angle", (Quaternion a, Quaternion b) => VectorMath.Angle(a, b))
        .Static("op_Multiply", (Quaternion a, Quaternion b) => a * b)
        .Static("op_Multiply", (Quaternion q, Vector3 v) => Vector3.Transform(v, q))
        .Static("op_Equality", (Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > 0.999999f)
        .Property("eulerAngles", q => EulerAngles.FromQuaternion(q));
}
