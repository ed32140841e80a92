using System.Numerics;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The 2D vector of UI layout (anchored positions, sizes), as a value scripts make with Vector2.New(x, y).</summary>
internal static class Vector2Binding
{
    public static void Register(LuaRegistration r) => r.Class<Vector2>(null, "Vector2", c => c
        .New(() => Vector2.Zero)
        .New((float x, float y) => new Vector2(x, y))
        .Property("x", v => v.X)
        .Property("y", v => v.Y)
        .Property("magnitude", v => v.Length()));
}
