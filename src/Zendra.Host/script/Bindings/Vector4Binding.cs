/*
 * Registers the four-component vector with scripts: constructors, constants, interpolation,
 * arithmetic and length properties. VectorOperators later looks up the op_ entries by name and
 * points Lua's metamethods at them, so renaming one breaks its operator.
 */
using System.Numerics;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The 4D vector (UV rectangles, shader values), a value scripts make with Vector4.New(x, y, z, w).</summary>
[LuaClass(typeof(Vector4), "Vector4", "Distance", "Dot", "x=X", "y=Y", "z=Z", "w=W", Order = 41)]
internal static partial class Vector4Binding
{
    /// <summary>
    /// Lerp clamps t, so 1.5 gives b and -1 gives a. Scale multiplies component by component,
    /// whereas op_Multiply takes a number on either side. Normalize and normalized share
    /// VectorMath.Normalized, which returns zero for very short vectors.
    /// </summary>
    static partial void Define(LuaClassBuilder<Vector4> c) => c
        .New(() => Vector4.Zero)
        .New((float x, float y, float z, float w) => new Vector4(x, y, z, w))
        .StaticProperty("zero", () => Vector4.Zero)
        .StaticProperty("one", () => Vector4.One)
        .Static("Lerp", (Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1)))
        .Static("Scale", (Vector4 a, Vector4 b) => a * b)
        .Static("Normalize", (Vector4 a) => VectorMath.Normalized(a))
        .Static("op_Addition", (Vector4 a, Vector4 b) => a + b)
        .Static("op_Subtraction", (Vector4 a, Vector4 b) => a - b)
        .Static("op_Multiply", (Vector4 a, float b) => a * b)
        .Static("op_Multiply", (float a, Vector4 b) => a * b)
        .Static("op_Division", (Vector4 a, float b) => a / b)
        .Static("op_UnaryNegation", (Vector4 a) => -a)
        .Static("op_Equality", (Vector4 a, Vector4 b) => a == b)
        .Property("magnitude", v => v.Length())
        .Property("sqrMagnitude", v => v.LengthSquared())
        .Property("normalized", v => VectorMath.Normalized(v));
}
