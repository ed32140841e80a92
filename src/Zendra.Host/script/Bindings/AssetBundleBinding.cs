using Zendra.Engine.Bundles;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Resource bundles as scripts load them (script name AssetBundle) and the asynchronous load
/// they start: poll isDone (progress is 0 until done, then 1), then read asset.
/// </summary>
[LuaClass(typeof(ResourceBundle), "AssetBundle", "name=Name", "isUnloaded=IsUnloaded", "LoadFromFile", "LoadFromMemory", "GetAllAssetNames", "Contains",
    "Unload", Order = 189)]
[LuaClass(typeof(BundleAssetRequest), "AssetBundleRequest", "isDone=IsDone", "asset=Asset", Order = 189)]
internal static partial class AssetBundleBinding
{
    // The kind, when given, is its name ("Texture", "Sprite", "Text"...); without one the stored kind decides.
    static partial void Define(LuaClassBuilder<ResourceBundle> c) => c
        .Instance("LoadAsset", (ResourceBundle b, string name) => b.LoadAsset(name))
        .Instance("LoadAsset", (ResourceBundle b, string name, string kind) => b.LoadAsset(name, Kind(kind)))
        .Instance("LoadAssetAsync", (ResourceBundle b, string name) => b.LoadAssetAsync(name))
        .Instance("LoadAssetAsync", (ResourceBundle b, string name, string kind) => b.LoadAssetAsync(name, Kind(kind)));

    static partial void Define(LuaClassBuilder<BundleAssetRequest> c) => c
        .Property("progress", r => r.IsDone ? 1f : 0f);

    private static BundleAssetKind Kind(string name) =>
        Enum.TryParse<BundleAssetKind>(name, ignoreCase: true, out var kind) ? kind : throw new ArgumentException("no asset kind named \"" + name + "\"");
}
