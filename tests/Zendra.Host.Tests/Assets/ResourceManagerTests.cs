/*
 * Exercises ResourceManager against bundle files written to disk: what opens and in which order,
 * what is remembered after unloading, and how names map to files. xUnit builds a new instance per
 * test, so the constructor writes the bundles and manifest, then adds the manager to the AppFacade
 * singleton and initialises it before each test body. File opens are observed through the log
 * captured by LogRecorder. A test that needs a different manifest changes the file first and then
 * calls Initialize again or builds a second manager.
 */
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Assets;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with the other host
/// tests, which matters because AppFacade.Instance, Util.DataPath and ResourceManager.loadedName
/// are static.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ResourceManagerTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LogRecorder _log = new();
    private readonly ResourceManager _resources;

    /// <summary>
    /// The host field is initialised before this body, so the data folder exists when the bundles
    /// are written. Each manifest row gives a file name, its dependencies and its variant;
    /// Initialize comes last because it reads that manifest.
    /// </summary>
    public ResourceManagerTests()
    {
        BundleFolder.Write("icons.resb", BundleFolder.Image("Assets/Resources/icons/a.png"));
        BundleFolder.Write("icons_res.resb", BundleFolder.Image("Assets/Resources1/icons/b.png"));
        BundleFolder.Write("ui.resb", BundleFolder.Template("assets/resources/ui/shop.prefab", "{\"name\":\"Shop\"}"), BundleFolder.Text("assets/resources/ui/notes.txt", "n"));
        BundleFolder.Write("misc.resb", BundleFolder.Text("assets/resources/misc/a.txt", "a"));
        BundleFolder.Write("skin.hd.resb", BundleFolder.Text("assets/resources/skin/name.txt", "hd"));
        BundleFolder.Write("skin.sd.resb", BundleFolder.Text("assets/resources/skin/name.txt", "sd"));
        BundleFolder.Write("game.resb", BundleFolder.Text("assets/resources/game/a.txt", "g"));
        BundleFolder.Manifest(
            ("icons.resb", [], null),
            ("ui.resb", ["icons.resb"], null),
            ("misc.resb", ["icons.resb"], null),
            ("game.resb", ["skin.hd.resb"], null),
            ("skin.hd.resb", [], "hd"),
            ("skin.sd.resb", [], "sd"));
        _resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _resources.Initialize();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Counts log lines that equal the open message for this exact path, so the file must be given
    /// with its extension.
    /// </summary>
    private int OpenCount(string file) => _log.Messages.Count(m => m == "LoadFile::>> " + Util.DataPath + file);

    [Fact]
    public void Both_spellings_of_a_bundle_name_give_the_same_open_bundle()
    {
        var bare = _resources.LoadAssetBundle("icons");
        var full = _resources.LoadAssetBundle("icons.resb");

        Assert.NotNull(bare);
        Assert.Same(bare, full);
        Assert.Equal(["icons", "icons.resb"], ResourceManager.loadedName);
        Assert.Equal(1, OpenCount("icons.resb"));
    }

    [Fact]
    public void Dependencies_are_opened_first_and_only_once()
    {
        _resources.LoadAssetBundle("ui");
        _resources.LoadAssetBundle("misc");

        Assert.Equal(["icons.resb", "ui.resb", "misc.resb"], _resources.bundles!.Keys);
        Assert.Equal(1, OpenCount("icons.resb"));
        Assert.Equal(["ui", "icons.resb", "misc"], ResourceManager.loadedName);
    }

    [Fact]
    public void A_dependency_cycle_opens_each_bundle_once_and_returns_it()
    {
        BundleFolder.Write("a.resb", BundleFolder.Text("assets/resources/a/x.txt", "a"));
        BundleFolder.Write("b.resb", BundleFolder.Text("assets/resources/b/x.txt", "b"));
        BundleFolder.Manifest(("a.resb", ["b.resb"], null), ("b.resb", ["a.resb"], null));
        // Reads the manifest again; the one loaded by the constructor knows neither a.resb nor
        // b.resb.
        _resources.Initialize();

        var a = _resources.LoadAssetBundle("a");

        Assert.NotNull(a);
        Assert.Same(a, _resources.bundles!["a.resb"]);
        // Sorted before comparing, so the check does not depend on which side of the cycle enters
        // the map first.
        Assert.Equal(["a.resb", "b.resb"], _resources.bundles.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1, OpenCount("b.resb"));
    }

    [Fact]
    public void A_dependency_closed_by_unload_is_not_reopened_until_the_names_are_cleared()
    {
        _resources.LoadAssetBundle("ui");
        _resources.unLoadAssetBundle(["ui.resb", "icons.resb"]);
        Assert.Empty(_resources.bundles!);

        _resources.LoadAssetBundle("ui");
        Assert.Equal(["ui.resb"], _resources.bundles!.Keys);

        _resources.unLoadAssetBundle(["ui.resb"]);
        _resources.clearAllLoadedName();
        _resources.LoadAssetBundle("ui");
        Assert.Equal(["icons.resb", "ui.resb"], _resources.bundles!.Keys);
    }

    [Fact]
    public void Unloading_keeps_loaded_objects_alive()
    {
        // The bundle stores this asset as "Assets/Resources/icons/a.png", so finding it in lower
        // case also shows that asset lookup ignores case.
        var texture = _resources.LoadAsset<Texture2D>("icons", "assets/resources/icons/a.png")!;

        _resources.unLoadAssetBundle(["icons.resb"]);

        Assert.False(texture.IsDestroyed);
        Assert.Equal(4, texture.Width);
    }

    [Fact]
    public void Unloading_a_name_without_its_extension_fails_after_the_names_before_it()
    {
        _resources.LoadAssetBundle("ui");

        Assert.Throws<KeyNotFoundException>(() => _resources.unLoadAssetBundle(["ui.resb", "icons", "icons.resb"]));

        Assert.Equal(["icons.resb"], _resources.bundles!.Keys);
    }

    [Fact]
    public void A_file_that_is_not_a_bundle_leaves_an_empty_entry_and_is_not_read_again()
    {
        var path = Util.DataPath + "broken.resb";
        File.WriteAllText(path, "this is not a bundle");

        Assert.Null(_resources.LoadAssetBundle("broken"));
        Assert.True(_resources.bundles!.ContainsKey("broken.resb"));
        Assert.Null(_resources.bundles["broken.resb"]);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains(path, StringComparison.Ordinal));

        Assert.Null(_resources.LoadAssetBundle("broken"));
        Assert.Equal(1, OpenCount("broken.resb"));
    }

    [Fact]
    public void A_missing_file_adds_no_entry_so_a_later_call_tries_again()
    {
        Assert.Null(_resources.LoadAssetBundle("later"));
        Assert.False(_resources.bundles!.ContainsKey("later.resb"));

        BundleFolder.Write("later.resb", BundleFolder.Text("assets/resources/later/x.txt", "x"));

        Assert.NotNull(_resources.LoadAssetBundle("later"));
    }

    [Fact]
    public void Before_initialize_nothing_opens()
    {
        var fresh = new ResourceManager();

        Assert.Null(fresh.LoadAssetBundle("icons"));
    }

    [Fact]
    public void Without_a_manifest_the_bundle_opens_but_its_dependencies_do_not()
    {
        // The manifest must go before the second manager initialises; the one from the constructor
        // has already read it.
        File.Delete(Util.DataPath + BundleManifest.BundleFileName);
        var fresh = new ResourceManager();
        fresh.Initialize();

        Assert.NotNull(fresh.LoadAssetBundle("ui"));
        Assert.NotNull(fresh.LoadAssetBundle("icons"));

        Assert.Equal(["ui.resb", "icons.resb"], fresh.bundles!.Keys);
        // Assert.Single covers Initialize and both loads together, so the error is reported once
        // and not per bundle.
        var said = Assert.Single(_log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("bundles open without their dependencies", StringComparison.Ordinal));
        Assert.Contains(Util.DataPath + BundleManifest.BundleFileName, said.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Initialize_starts_a_new_map_without_closing_what_was_open()
    {
        var icons = _resources.LoadAssetBundle("icons")!;

        _resources.Initialize();

        Assert.Empty(_resources.bundles!);
        Assert.False(icons.IsUnloaded);
        Assert.NotNull(_resources.manifest);
    }

    [Fact]
    public void Variants_are_left_alone_while_no_variant_is_active()
    {
        Assert.Equal("skin.hd.resb", _resources.RemapVariantName("skin.hd.resb"));
        Assert.Equal("ui.resb", _resources.RemapVariantName("ui.resb"));
    }

    [Fact]
    public void The_most_preferred_active_variant_wins_and_dependencies_follow_it()
    {
        _resources.m_Variants = ["sd", "hd"];

        Assert.Equal("skin.sd.resb", _resources.RemapVariantName("skin.hd.resb"));
        _resources.LoadAssetBundle("game");
        Assert.Equal(["skin.sd.resb", "game.resb"], _resources.bundles!.Keys);

        _resources.m_Variants = ["xx"];
        Assert.Equal("skin.hd.resb", _resources.RemapVariantName("skin.hd.resb"));
    }

    [Fact]
    public void Short_names_look_in_the_folder_bundle_then_in_its_res_companion()
    {
        Assert.NotNull(_resources.LoadTexture2DFromAB("icons/a.png"));
        Assert.NotNull(_resources.LoadSpriteFromAB("icons/b.png"));
        Assert.Null(_resources.LoadTexture2DFromAB("icons/c.png"));
        Assert.NotNull(_resources.LoadGameObject2DFromAB("ui/shop.prefab"));
        Assert.Null(_resources.LoadTexture2DFromAB("/icons/a.png"));
        Assert.Throws<ArgumentException>(() => _resources.LoadTexture2DFromAB("a.png"));
        Assert.Contains("icons_res.resb", _resources.bundles!.Keys);
    }

    [Fact]
    public void LoadPrefab_hands_the_found_assets_in_order_to_the_script_function()
    {
        using var lua = new LuaState();
        lua.DoString("got = {} function take(list) got.list = list end");
        using var take = lua.GetFunction("take")!;

        // "UI" still finds ui.resb, and "shop" finds shop.prefab without its extension. "missing"
        // is skipped without leaving a gap, so notes.txt is at Lua index 1 and shop at 2.
        _resources.LoadPrefab("UI", ["missing", "notes.txt", "shop"], take);
        using (var list = (LuaTable)lua.DoString("return got.list")[0]!)
        {
            Assert.Equal(2, list.Length);
            Assert.IsType<TextAsset>(list[1]);
            Assert.IsType<TemplateAsset>(list[2]);
        }

        // With nothing found, the function is still called, with an empty table; a null function
        // is accepted as well.
        _resources.LoadPrefab("ui", ["nothing"], take);
        Assert.Equal(0.0, lua.DoString("return #got.list")[0]);

        _resources.LoadPrefab("ui", ["shop"], null);
    }

    [Fact]
    public void Names_that_would_leave_the_data_path_are_refused()
    {
        // Copies a valid bundle outside the data path, so the null result cannot come from a
        // missing or unreadable file.
        File.WriteAllBytes(Path.Combine(_host.PackageFolder, "outside.resb"), File.ReadAllBytes(Util.DataPath + "icons.resb"));

        Assert.Null(_resources.LoadAssetBundle("../outside"));
        Assert.Equal(0, OpenCount("../outside.resb"));
    }

    [Fact]
    public void Destroying_the_manager_unloads_the_shared_slot_and_forgets_the_manifest()
    {
        var shared = ResourceBundle.LoadFromFile(Util.DataPath + "icons.resb")!;
        var texture = shared.LoadAsset<Texture2D>("a")!;
        _resources.shared = shared;

        _host.World.DestroyImmediate(_resources);

        Assert.True(texture.IsDestroyed);
        Assert.Null(_resources.manifest);
        Assert.Contains("~ResourceManager was destroy!", _log.Messages);
    }
}
