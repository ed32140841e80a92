using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Resource bundles as scripts load them (script name AssetBundle) and the asynchronous work
/// they start: poll isDone (progress follows the bytes read, 1 once done), then read asset or
/// assetBundle.
/// </summary>
[LuaClass(typeof(ResourceBundle), "AssetBundle", "name=Name", "isUnloaded=IsUnloaded", "LoadFromFile", "LoadFromMemory", "GetAllAssetNames", "Contains",
    "Unload", "LoadFromFileAsync", "LoadFromMemoryAsync", Order = 189)]
[LuaClass(typeof(AsyncLoad), "AsyncOperation", "isDone=IsDone", "progress=Progress", Order = 189)]
[LuaClass(typeof(BundleAssetRequest), "AssetBundleRequest", "asset=Asset", Order = 189)]
[LuaClass(typeof(BundleOpenRequest), "AssetBundleCreateRequest", "assetBundle=Bundle", Order = 189)]
[LuaClass(typeof(TextAsset), "TextAsset", "name=Name", "text=Text", Order = 189)]
internal static partial class AssetBundleBinding
{
    // The kind, when given, is its name ("Texture", "Sprite", "Text"...); without one the stored kind decides.
    static partial void Define(LuaClassBuilder<ResourceBundle> c) => c
        .Instance("LoadAsset", (ResourceBundle b, string name) => b.LoadAsset(name))
        .Instance("LoadAsset", (ResourceBundle b, string name, string kind) => b.LoadAsset(name, Kind(kind)))
        .Instance("LoadAssetAsync", (ResourceBundle b, string name) => b.LoadAssetAsync(name))
        .Instance("LoadAssetAsync", (ResourceBundle b, string name, string kind) => b.LoadAssetAsync(name, Kind(kind)));

    // The raw bytes as a Lua string (zeros kept).
    static partial void Define(LuaClassBuilder<TextAsset> c) => c.Property("bytes", a => a.GetBytes());

    private static BundleAssetKind Kind(string name) =>
        Enum.TryParse<BundleAssetKind>(name, ignoreCase: true, out var kind) ? kind : throw new ArgumentException("no asset kind named \"" + name + "\"");
}
