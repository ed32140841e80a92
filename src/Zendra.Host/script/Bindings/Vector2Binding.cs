using System.Numerics;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The 2D vector of UI layout (anchored positions, sizes), as a value scripts make with Vector2.New(x, y).</summary>
[LuaClass(typeof(Vector2), "Vector2", "x=X", "y=Y", Order = 40)]
internal static partial class Vector2Binding
{
    // New() is the zero vector; only the two-number constructor is offered.
    static partial void Define(LuaClassBuilder<Vector2> c) => c
        .New(() => Vector2.Zero)
        .New((float x, float y) => new Vector2(x, y))
        .Property("magnitude", v => v.Length());
}
