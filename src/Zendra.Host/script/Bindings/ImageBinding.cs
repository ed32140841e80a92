using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI image: the sprite it shows (nil for a flat colour) and its sizing.</summary>
internal static class ImageBinding
{
    public static void Register(LuaRegistration r) => r.Class<Image>(null, "Image", c => c
        .Property("sprite", i => i.Sprite, (i, v) => i.Sprite = v)
        .Property("preserveAspect", i => i.PreserveAspect, (i, v) => i.PreserveAspect = v)
        .Instance("SetNativeSize", i => i.SetNativeSize()));
}
