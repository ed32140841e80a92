using Zendra.Engine.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Sprites and their textures as scripts see them: handed from the asset lookups to images, with their names and sizes.</summary>
internal static class SpriteBinding
{
    public static void Register(LuaRegistration r) => r
        .Class<Sprite>(null, "Sprite", c => c
            .Property("name", s => s.Name)
            .Property("texture", s => s.Texture))
        .Class<Texture2D>(null, "Texture2D", c => c
            .Property("width", t => t.Width)
            .Property("height", t => t.Height));
}
