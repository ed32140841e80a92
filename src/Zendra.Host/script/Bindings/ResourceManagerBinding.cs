using Zendra.Host.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.ResourceManager for scripts. Name lists arrive as Lua arrays (tables from 1).</summary>
internal static class ResourceManagerBinding
{
    public static void Register(LuaRegistration r) => r.Class<ResourceManager>(HostBindings.Module, "ResourceManager", c => c
        .Instance("Initialize", m => m.Initialize())
        .Instance("LoadTexture2DFromAB", (ResourceManager m, string name) => m.LoadTexture2DFromAB(name))
        .Instance("LoadTextureFromAB", (ResourceManager m, string name) => m.LoadTextureFromAB(name))
        .Instance("LoadSpriteFromAB", (ResourceManager m, string name) => m.LoadSpriteFromAB(name))
        .Instance("LoadGameObject2DFromAB", (ResourceManager m, string name) => m.LoadGameObject2DFromAB(name))
        .Instance("LoadPrefab", (ResourceManager m, string ab, string[] names, LuaFunction func) => m.LoadPrefab(ab, names ?? [], func))
        .Instance("LoadPrefab", (ResourceManager m, string ab, string[] names) => m.LoadPrefab(ab, names ?? [], null))
        .Instance("clearAllLoadedName", m => m.clearAllLoadedName())
        .Instance("unLoadAssetBundle", (ResourceManager m, string[] names) => m.unLoadAssetBundle(names ?? []))
        .Instance("LoadAssetBundle", (ResourceManager m, string name) => m.LoadAssetBundle(name))
        .Property("bundles", m => m.bundles, (m, v) => m.bundles = v));
}
