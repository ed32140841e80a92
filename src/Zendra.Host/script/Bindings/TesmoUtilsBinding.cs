using Zendra.Engine.Assets;
using Zendra.Host.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.TesmoUtils for scripts (empty instances may be created with "New").</summary>
internal static class TesmoUtilsBinding
{
    public static void Register(LuaRegistration r) => r.Class<TesmoUtils>(HostBindings.Module, "TesmoUtils", c => c
        .New(() => new TesmoUtils())
        .Static("getSpriteByTexture", (object texture) => TesmoUtils.getSpriteByTexture(texture as Texture2D))
        .Static("getSpriteByName", (string name) => TesmoUtils.getSpriteByName(name))
        .Static("getTexture2DByName", (string name) => TesmoUtils.getTexture2DByName(name))
        .Static("getTextureByName", (string name) => TesmoUtils.getTextureByName(name))
        .Static("getPrefabByName", (string name, bool canResources) => TesmoUtils.getPrefabByName(name, canResources))
        .Static("getSkeletonDataByName", (string name) => TesmoUtils.getSkeletonDataByName(name))
        .Static("getAudioClipByName", (string name) => TesmoUtils.getAudioClipByName(name))
        .Static("getMaterialByName", (string name) => TesmoUtils.getMaterialByName(name))
        .Static("clearCache", () => TesmoUtils.clearCache())
        .StaticProperty("gameItemsCache", () => TesmoUtils.gameItemsCache, v => TesmoUtils.gameItemsCache = v));
}
