using Zendra.Engine.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Sprites as scripts see them: handed from the asset lookups to images, with their name and texture.</summary>
[LuaClass(typeof(Sprite), "Sprite", "name=Name readonly", "texture=Texture", Order = 60)]
internal static partial class SpriteBinding
{
}
