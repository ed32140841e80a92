using Zendra.Host.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.ResourceManager for scripts. Name lists arrive as Lua arrays (tables from 1).</summary>
[LuaClass(typeof(ResourceManager), "ResourceManager", "Initialize", "LoadTexture2DFromAB", "LoadTextureFromAB", "LoadSpriteFromAB",
    "LoadGameObject2DFromAB", "clearAllLoadedName", "LoadAssetBundle", "bundles", Module = HostBindings.Module, Order = 300)]
internal static partial class ResourceManagerBinding
{
    // A missing list of names is an empty one; the callback may be left out.
    static partial void Define(LuaClassBuilder<ResourceManager> c) => c
        .Instance("LoadPrefab", (ResourceManager m, string ab, string[] names, LuaFunction func) => m.LoadPrefab(ab, names ?? [], func))
        .Instance("LoadPrefab", (ResourceManager m, string ab, string[] names) => m.LoadPrefab(ab, names ?? [], null))
        .Instance("unLoadAssetBundle", (ResourceManager m, string[] names) => m.unLoadAssetBundle(names ?? []));
}
