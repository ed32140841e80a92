using Zendra.Engine.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Textures as scripts see them: their size in pixels.</summary>
internal static class Texture2DBinding
{
    public static void Register(LuaRegistration r) => r.Class<Texture2D>(null, "Texture2D", c => c
        .Property("width", t => t.Width)
        .Property("height", t => t.Height));
}
