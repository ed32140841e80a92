/*
 * Exposes the box type to scripts, mostly through the names declared in the attribute.
 */
using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>An axis-aligned box, a value scripts make with Bounds.New(center, size).</summary>
[LuaClass(typeof(Bounds), "Bounds", "New", "center=Center", "size=Size", "extents=Extents", "min=Min", "max=Max", "Contains", "Intersects",
    "Encapsulate", "ClosestPoint", Order = 52)]
internal static partial class BoundsBinding
{
    /// <summary>
    /// MinMax takes two opposite corners, where New takes a center and a size; equality forwards to
    /// the C# operator.
    /// </summary>
    static partial void Define(LuaClassBuilder<Bounds> c) => c
        .Static("MinMax", (Vector3 min, Vector3 max) => Bounds.FromMinMax(min, max))
        .Static("op_Equality", (Bounds a, Bounds b) => a == b);
}
