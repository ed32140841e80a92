using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's colour (components 0 to 1), as a value scripts make with Color.New(r, g, b[, a]).</summary>
internal static class ColorBinding
{
    public static void Register(LuaRegistration r) => r.Class<Color>(null, "Color", c => c
        .New((float red, float green, float blue) => new Color(red, green, blue))
        .New((float red, float green, float blue, float alpha) => new Color(red, green, blue, alpha))
        .Property("r", v => v.R)
        .Property("g", v => v.G)
        .Property("b", v => v.B)
        .Property("a", v => v.A));
}
