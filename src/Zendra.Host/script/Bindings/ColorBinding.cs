using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's colour (components 0 to 1), as a value scripts make with Color.New(r, g, b[, a]).</summary>
[LuaClass(typeof(Color), "Color", "New", "r=R", "g=G", "b=B", "a=A", Order = 50)]
internal static partial class ColorBinding
{
}
