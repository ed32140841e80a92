using Zendra.Engine.Assets;
using Zendra.Host.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.TesmoUtils for scripts (empty instances may be created with "New").</summary>
[LuaClass(typeof(TesmoUtils), "TesmoUtils", "New", "getSpriteByName", "getTexture2DByName", "getTextureByName", "getPrefabByName",
    "getSkeletonDataByName", "getAudioClipByName", "getMaterialByName", "clearCache", "gameItemsCache", Module = HostBindings.Module, Order = 310)]
internal static partial class TesmoUtilsBinding
{
    // Anything may be passed: what is not a texture has no sprite.
    static partial void Define(LuaClassBuilder<TesmoUtils> c) => c
        .Static("getSpriteByTexture", (object texture) => TesmoUtils.getSpriteByTexture(texture as Texture2D));
}
