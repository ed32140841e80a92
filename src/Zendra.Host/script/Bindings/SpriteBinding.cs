using Zendra.Engine.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Sprites as scripts see them: handed from the asset lookups to images, with their name and texture.</summary>
internal static class SpriteBinding
{
    public static void Register(LuaRegistration r) => r.Class<Sprite>(null, "Sprite", c => c
        .Property("name", s => s.Name)
        .Property("texture", s => s.Texture));
}
