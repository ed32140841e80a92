using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI image: the sprite it shows (nil for a flat colour) and its sizing and fill (fillAmount 0..1 for bars and radial timers).</summary>
[LuaClass(typeof(Image), "Image", "sprite=Sprite", "preserveAspect=PreserveAspect", "type=Type", "fillMethod=FillMethod", "fillAmount=FillAmount",
    "fillOrigin=FillOrigin", "fillCenter=FillCenter", "SetNativeSize", Order = 130)]
internal static partial class ImageBinding
{
}
