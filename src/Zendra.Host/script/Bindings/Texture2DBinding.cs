using Zendra.Engine.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Textures as scripts see them: their size in pixels.</summary>
[LuaClass(typeof(Texture2D), "Texture2D", "width=Width", "height=Height", Order = 70)]
internal static partial class Texture2DBinding
{
}
