/*
 * Checks how LuaLoader turns a script name into source bytes. Loose files in the search folders
 * are tried first and the script bundle second, unless bundle mode is on, when loose files are
 * passed over. Most tests build a bare loader through Loader and read it with Read, with
 * MemoryScriptBundle standing for the packed scripts. Two go through LuaManager instead, to see
 * the same lookup from DoFile and from Lua's require.
 */
using System.Text;
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script;

[Collection(HostCollection.Name)]
public sealed class LuaLoaderTests
{
    [Fact]
    public void A_loose_file_wins_over_the_bundle_when_the_bundle_flag_is_off()
    {
        using var host = new HostFixture();
        // The same name holds different code in the two sources, so the text read back tells which
        // one was used.
        var loose = host.WriteScript("Main", "return 'loose'");
        var loader = Loader(host, new MemoryScriptBundle().Add("Main", "return 'bundle'"));

        Assert.Equal("return 'loose'", Read(loader, "Main.lua"));
        Assert.Equal("return 'loose'", Read(loader, "Main"));
        // Separators are made alike on both sides, so the comparison holds on Windows too.
        Assert.Equal(loose.Replace('\\', '/'), loader.FindFile("Main")!.Replace('\\', '/'));
    }

    [Fact]
    public void Without_a_loose_file_the_bundle_is_still_consulted_and_descrambled()
    {
        using var host = new HostFixture();
        var bundle = new MemoryScriptBundle().Add("Logic/Game", "Game = {}");
        var loader = Loader(host, bundle);

        Assert.Equal("Game = {}", Read(loader, "Logic/Game"));
        // One lookup asks the bundle once, under the full asset name and not the script name. The
        // check stands before the next read, which would add a second request.
        Assert.Equal(["Assets/Lua/Logic/Game.lua.bytes"], bundle.Requested);
        Assert.Null(loader.ReadFile("Logic/Missing"));
    }

    [Fact]
    public void With_the_bundle_flag_on_loose_files_are_not_read()
    {
        using var host = new HostFixture();
        host.WriteScript("Main", "return 'loose'");
        AppConst.LuaBundleMode = true;
        var loader = Loader(host, new MemoryScriptBundle().Add("Main", "return 'bundle'"));
        // The flag is static and is taken over while Loader builds the loader, so clearing it here
        // leaves BundleMode on and keeps the setting from reaching other tests.
        AppConst.LuaBundleMode = false;

        Assert.True(loader.BundleMode);
        Assert.Equal("return 'bundle'", Read(loader, "Main"));
    }

    [Fact]
    public void A_full_path_resolves_to_itself_and_an_empty_name_to_nothing()
    {
        using var host = new HostFixture();
        var path = host.WriteScript("Tools/Extra", "return 1");
        var loader = Loader(host, bundle: null);

        // Cuts the four characters of ".lua" off the end, so the full path is tried both without
        // and with its extension.
        Assert.Equal("return 1", Read(loader, path[..^".lua".Length]));
        Assert.Equal("return 1", Read(loader, path));
        Assert.Null(loader.ReadFile(""));
        Assert.Null(loader.ReadFile("Tools/Missing"));
    }

    [Fact]
    public void The_bundle_file_is_only_registered_when_it_exists_and_loads()
    {
        using var host = new HostFixture();
        var loader = new LuaLoader();

        // The first call comes before the file is written, the second after it holds bytes that
        // are no bundle. Both must return quietly and register nothing.
        loader.AddBundle(LuaManager.ScriptBundleFile);
        File.WriteAllText(Util.DataPath + "textureimage.resb", "not a bundle");
        loader.AddBundle(LuaManager.ScriptBundleFile);

        Assert.Null(loader.ReadFile("Main"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void DoFile_of_a_missing_script_names_it_and_the_places_tried(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        manager.loader!.AddSearchPath(host.ScriptFolder);

        var error = Assert.ThrowsAny<LuaException>(() => manager.DoFile("Logic/Nothing"));

        // Only the start is compared, because the paths tried follow in the same message.
        Assert.StartsWith("cannot open Logic/Nothing: No such file or directory", error.Message, StringComparison.Ordinal);
        Assert.Contains(host.ScriptFolder.Replace('\\', '/') + "/Logic/Nothing.lua", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Require_reads_scrambled_scripts_from_the_bundle(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        manager.loader!.AddBundle(LuaLoader.ScriptBundleName + AppConst.ExtName, new MemoryScriptBundle()
            .Add("Common/Answer", "return { value = 42 }"));

        // The dotted module name has to become the path Common/Answer for the bundle to find it,
        // and the bytes must be unscrambled before Lua compiles them.
        var results = manager.lua!.DoString("return require('Common.Answer').value");

        Assert.Equal(42.0, results[0]);
    }

    [Fact]
    public void A_search_path_that_is_not_full_is_refused()
    {
        var loader = new LuaLoader();

        var error = Assert.ThrowsAny<LuaException>(() => loader.AddSearchPath("relative/lua"));

        Assert.Equal("relative/lua is not a full path", error.Message);
    }

    private static LuaLoader Loader(HostFixture host, MemoryScriptBundle? bundle)
    {
        var loader = new LuaLoader();
        loader.AddSearchPath(host.ScriptFolder);
        // With a null bundle the loader knows the script folder alone.
        if (bundle is not null)
        {
            loader.AddBundle("textureimage.resb", bundle);
        }

        return loader;
    }

    /// <summary>
    /// A script that is not found gives null here and makes GetString throw, so tests that expect a
    /// missing script call ReadFile directly.
    /// </summary>
    private static string Read(LuaLoader loader, string name) => Encoding.UTF8.GetString(loader.ReadFile(name)!);
}
