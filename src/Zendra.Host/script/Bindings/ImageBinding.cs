using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI image: the sprite it shows (nil for a flat colour) and its sizing.</summary>
[LuaClass(typeof(Image), "Image", "sprite=Sprite", "preserveAspect=PreserveAspect", "SetNativeSize", Order = 130)]
internal static partial class ImageBinding
{
}
