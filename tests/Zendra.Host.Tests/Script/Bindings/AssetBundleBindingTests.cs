/*
 * Writes small bundle files into the package folder, then opens and reads them through the Lua
 * bundle binding. The first test opens its bundle at once and reads an asset both directly and
 * through a request. The second opens one bundle from a path and another from bytes, stepping
 * frames until the requests finish, and only then asks for an asset. Bundles and requests are kept
 * in Lua globals so that the polling scripts can reach them, and unloading comes last.
 */
using System.Text;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>A bundle file loaded from Lua, read at once and through an asynchronous request.</summary>
[Collection(HostCollection.Name)]
public sealed class AssetBundleBindingTests
{
    [Fact]
    public void A_script_loads_a_bundle_lists_it_and_reads_an_asset_now_or_through_a_request()
    {
        using var t = new ToolkitHost();
        var writer = new BundleWriter();
        writer.Add("notes.txt", BundleAssetKind.Text, Encoding.UTF8.GetBytes("hello bundle"));
        var path = Path.Combine(t.Host.PackageFolder, "notes.bundle");
        writer.WriteFile(path);
        t.Lua.SetGlobal("path", path);
        // LoadAsset is passed to pcall as a plain function, so the bundle has to be given
        // explicitly as its self argument. An unknown kind raises an error, which makes ok false,
        // whereas a missing bundle file raises nothing and returns nil.
        var now = t.Run("""
            b = AssetBundle.LoadFromFile(path)
            req = b:LoadAssetAsync("notes.txt")
            local names = b:GetAllAssetNames()
            local ok = pcall(b.LoadAsset, b, "notes.txt", "NoSuchKind")
            return #names, names[1], b:Contains("notes.txt"), b:Contains("other"), b:LoadAsset("notes.txt", "Text") ~= nil, ok,
                AssetBundle.LoadFromFile(path .. ".missing") == nil
            """);
        Zendra.Tests.Shared.Wait.Until(() => t.Run("return req.isDone")[0] is true, "the asynchronous load");
        var later = t.Run("local a = req.asset return req.progress, a ~= nil");
        // The asset is fetched before Unload(false), and its text is still checked after the
        // bundle has been unloaded.
        var asset = t.Run("return req.asset")[0];
        t.Run("b:Unload(false)");

        Assert.Equal([1.0, "notes.txt", true, false, true, false, true], now);
        Assert.Equal([1.0, true], later);
        Assert.Equal("hello bundle", Assert.IsType<TextAsset>(asset).Text);
        Assert.True((bool)t.Run("return b.isUnloaded")[0]!);
    }

    [Fact]
    public void A_script_opens_a_bundle_asynchronously_waits_on_the_frame_loop_and_loads_from_it()
    {
        using var t = new ToolkitHost();
        var writer = new BundleWriter();
        writer.Add("levels/one.txt", BundleAssetKind.Text, Encoding.UTF8.GetBytes("level one"));
        var path = Path.Combine(t.Host.PackageFolder, "levels.bundle");
        writer.WriteFile(path);
        t.Lua.SetGlobal("path", path);
        t.Lua.SetGlobal("bytes", File.ReadAllBytes(path));
        // Loading may finish before the script reads it, so the check accepts either state: no
        // bundle yet, or a request that is already done. Progress must lie between 0 and 1 in both
        // cases.
        var started = t.Run("""
            open = AssetBundle.LoadFromFileAsync(path)
            copy = AssetBundle.LoadFromMemoryAsync(bytes)
            local p = open.progress
            return p >= 0 and p <= 1, tostring(open.assetBundle == nil or open.isDone)
            """);
        Assert.True(t.StepUntil(() => t.Run("return open.isDone and copy.isDone")[0] is true));
        // The asset is stored as levels/one.txt but requested as one, so a lookup by file name
        // without folder or extension must succeed. The bundle's own name is the file name,
        // extension included.
        var done = t.Run("""
            local b = open.assetBundle
            req = b:LoadAssetAsync("one")
            return open.progress, b.name, copy.assetBundle:Contains("levels/one.txt")
            """);
        Assert.True(t.StepUntil(() => t.Run("return req.isDone")[0] is true));
        var asset = t.Run("return req.progress, req.asset.text, #req.asset.bytes, req.asset.name");

        Assert.Equal([true, "true"], started);
        Assert.Equal([1.0, "levels.bundle", true], done);
        // The nine bytes are the length of "level one", and the asset's name is the short form
        // without folder and extension.
        Assert.Equal([1.0, "level one", 9.0, "one"], asset);
        t.Run("open.assetBundle:Unload(false) copy.assetBundle:Unload(false)");
    }
}
