/*
 * Checks that LuaLoader can serve scripts from a bundle of scrambled text assets, and how
 * AppConst.LuaBundleMode ranks that bundle against loose files. The constructor packs two scripts
 * into textureimage.resb before each test; Loader then sets the flag and registers both the script
 * folder and the bundle. The last test takes the same bundle through LuaManager and runs it in the
 * VM.
 */
using System.Text;
using Xunit;
using Zendra.Engine.Bundles;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Assets;

[Collection(HostCollection.Name)]
public sealed class ScriptBundleTests : IDisposable
{
    /// <summary>
    /// The non-ASCII character makes the tests notice if UTF-8 bytes are damaged on the way through
    /// scrambling and the VM.
    /// </summary>
    private const string MainSource = "function Main() return '主' end\n";
    private const string GameSource = "Game = { name = 'bundled' }\n";

    private readonly HostFixture _host = new();

    public ScriptBundleTests()
    {
        var writer = new BundleWriter();
        foreach (var (name, source) in new[] { ("Main", MainSource), ("Logic/Game", GameSource) })
        {
            var assetName = ScriptScrambler.AssetNameFor(name);
            var bytes = Encoding.UTF8.GetBytes(source);
            // Scrambles the bytes in place using the asset name, so the same name must be passed
            // to the writer for the loader to recover the source.
            ScriptScrambler.Apply(bytes, assetName);
            writer.Add(assetName, BundleAssetKind.Text, bytes);
        }

        writer.WriteFile(Util.DataPath + "textureimage.resb");
    }

    public void Dispose() => _host.Dispose();

    private LuaLoader Loader(bool bundleMode)
    {
        AppConst.LuaBundleMode = bundleMode;
        var loader = new LuaLoader();
        loader.AddSearchPath(_host.ScriptFolder);
        loader.AddBundle("textureimage.resb");
        return loader;
    }

    [Fact]
    public void With_the_flag_on_scripts_come_from_the_bundle_descrambled_to_their_source()
    {
        _host.WriteScript("Main", "return 'loose'");
        var loader = Loader(bundleMode: true);

        Assert.Equal(MainSource, Encoding.UTF8.GetString(loader.ReadFile("Main")!));
        Assert.Equal(GameSource, Encoding.UTF8.GetString(loader.ReadFile("Logic/Game.lua")!));
        Assert.Null(loader.ReadFile("Logic/Missing"));
    }

    [Fact]
    public void With_the_flag_off_a_loose_file_wins_and_the_bundle_is_the_fallback()
    {
        _host.WriteScript("Main", "return 'loose'");
        var loader = Loader(bundleMode: false);

        Assert.Equal("return 'loose'", Encoding.UTF8.GetString(loader.ReadFile("Main")!));
        Assert.Equal(GameSource, Encoding.UTF8.GetString(loader.ReadFile("Logic/Game")!));
    }

    [Fact]
    public void A_script_bundle_file_that_is_not_a_bundle_leaves_scripts_to_the_search_paths()
    {
        // Overwrites the constructor's bundle before Loader registers it; AddBundle must cope with
        // the bad file without throwing.
        File.WriteAllText(Util.DataPath + "textureimage.resb", "garbage");
        _host.WriteScript("Main", "return 'loose'");
        var loader = Loader(bundleMode: false);

        Assert.Equal("return 'loose'", Encoding.UTF8.GetString(loader.ReadFile("Main")!));
        Assert.Null(loader.ReadFile("Logic/Game"));
    }

    [Fact]
    public void The_vm_runs_the_entry_script_straight_from_the_bundle()
    {
        // The flag and the bundle both have to be in place before DoFile, since no loose Main
        // exists here.
        AppConst.LuaBundleMode = true;
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        manager.loader!.AddBundle("textureimage.resb");

        manager.DoFile("Main");

        Assert.Equal("主", manager.CallFunction("Main")![0]);
    }
}
