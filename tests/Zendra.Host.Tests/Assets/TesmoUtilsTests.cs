/*
 * Checks where TesmoUtils finds an asset, the built-in Resources folder or a bundle, and what it
 * keeps in gameItemsCache. The constructor writes the same short names to both places with
 * different content, so a width or JSON text reveals the source: 8 for the built-in icon, 4 for
 * the bundled one. AppConst.MustBundleMode switches the source at call time, and the open messages
 * in the log show whether a bundle was touched.
 */
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Assets;

/// <summary>
/// TesmoUtils.gameItemsCache and AppConst.MustBundleMode are static, so these tests must not run
/// beside others that use the host; the shared collection ensures that.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TesmoUtilsTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LogRecorder _log = new();
    private readonly string _builtin;

    /// <summary>
    /// Each test starts from these files. Built-in JSON assets carry an extra ".json", so
    /// ui/shop.prefab.json answers to "ui/shop.prefab". The resource manager is initialised last,
    /// once the manifest exists.
    /// </summary>
    public TesmoUtilsTests()
    {
        _builtin = Path.Combine(_host.PackageFolder, "Resources");
        BundleFolder.Write(
            "icons.resb",
            BundleFolder.Image("assets/resources/icons/a.png"),
            BundleFolder.Image("assets/resources/icons/bundled.png"),
            BundleFolder.Image("assets/resources/icons/a.png.bak"));
        BundleFolder.Write(
            "ui.resb",
            BundleFolder.Template("assets/resources/ui/shop.prefab", "{\"name\":\"Shop\"}"),
            ("assets/resources/ui/hero.asset", BundleAssetKind.Skeleton, "{}"u8.ToArray()),
            ("assets/resources/ui/glow.mat", BundleAssetKind.Material, "{}"u8.ToArray()),
            ("assets/resources/ui/click.wav", BundleAssetKind.Audio, [1, 2, 3]));
        BundleFolder.Manifest(("icons.resb", [], null), ("ui.resb", [], null));
        WriteBuiltin("icons/a.png", PngFile.Solid(8, 8, 1, 1, 1));
        WriteBuiltin("icons/a.bak.png", PngFile.Solid(3, 3, 1, 1, 1));
        WriteBuiltin("ui/shop.prefab.json", "{\"name\":\"BuiltinShop\"}"u8.ToArray());
        WriteBuiltin("ui/hero.asset.json", "{\"bones\":[]}"u8.ToArray());
        WriteBuiltin("music/a.mp3", [9, 9, 9]);
        WriteBuiltin("ui/glow.mat.json", "{\"shader\":\"x\"}"u8.ToArray());
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Looks for the exact open message, so a false result means the bundle file was not opened up
    /// to that moment.
    /// </summary>
    private bool Opened(string file) => _log.Messages.Contains("LoadFile::>> " + Util.DataPath + file);

    private void WriteBuiltin(string relative, byte[] bytes)
    {
        var path = Path.Combine(_builtin, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void A_built_in_texture_wins_is_cached_and_the_bundle_stays_closed()
    {
        var texture = TesmoUtils.getTexture2DByName("icons/a.png")!;

        Assert.Equal(8, texture.Width);
        Assert.Same(texture, TesmoUtils.gameItemsCache["icons/a.png"]);
        Assert.False(Opened("icons.resb"));
        Assert.Same(texture, TesmoUtils.getTextureByName("icons/a.png"));
    }

    [Fact]
    public void Must_bundle_mode_skips_the_built_in_store()
    {
        AppConst.MustBundleMode = true;

        var texture = TesmoUtils.getTexture2DByName("icons/a.png")!;

        Assert.Equal(4, texture.Width);
        Assert.True(Opened("icons.resb"));
    }

    [Fact]
    public void Every_png_and_jpg_in_the_name_is_removed_for_the_built_in_path()
    {
        Assert.Equal(3, TesmoUtils.getTexture2DByName("icons/a.png.bak")!.Width);
    }

    [Fact]
    public void A_built_in_sprite_is_not_cached_but_a_bundle_sprite_is_cached_under_name_plus_sprite()
    {
        var builtin = TesmoUtils.getSpriteByName("icons/a.png")!;
        Assert.Equal(8, builtin.Texture.Width);
        Assert.Empty(TesmoUtils.gameItemsCache);

        var bundled = TesmoUtils.getSpriteByName("icons/bundled.png")!;
        Assert.Same(bundled, TesmoUtils.gameItemsCache["icons/bundled.pngsprite"]);
        Assert.Same(bundled, TesmoUtils.getSpriteByName("icons/bundled.png"));
    }

    [Fact]
    public void A_miss_is_not_stored_so_the_next_call_searches_again()
    {
        Assert.Null(TesmoUtils.getTexture2DByName("icons/none.png"));
        Assert.Empty(TesmoUtils.gameItemsCache);

        // The bundle file does not exist yet. The later success needs both layers to forget the
        // miss: this cache, and the bundle map in ResourceManager.
        Assert.Null(TesmoUtils.getTexture2DByName("later/x.png"));
        BundleFolder.Write("later.resb", BundleFolder.Image("assets/resources/later/x.png"));
        Assert.NotNull(TesmoUtils.getTexture2DByName("later/x.png"));
    }

    [Fact]
    public void A_cached_value_of_another_kind_is_a_type_error_and_an_empty_value_is_none()
    {
        TesmoUtils.gameItemsCache["ui/shop.prefab"] = new Texture2D(1, 1);
        TesmoUtils.gameItemsCache["icons/a.png"] = null;

        Assert.Throws<InvalidCastException>(() => TesmoUtils.getPrefabByName("ui/shop.prefab", false));
        Assert.Null(TesmoUtils.getTexture2DByName("icons/a.png"));
    }

    [Fact]
    public void One_key_space_serves_every_lookup_of_the_plain_short_name()
    {
        var texture = TesmoUtils.getTexture2DByName("icons/a.png")!;

        Assert.Throws<InvalidCastException>(() => TesmoUtils.getPrefabByName("icons/a.png", false));
        Assert.Same(texture, TesmoUtils.getTextureByName("icons/a.png"));
    }

    [Fact]
    public void Prefabs_may_come_from_the_built_in_store_even_in_must_bundle_mode()
    {
        AppConst.MustBundleMode = true;

        Assert.Contains("BuiltinShop", TesmoUtils.getPrefabByName("ui/shop.prefab", true)!.Json, StringComparison.Ordinal);
        // Without clearing, the second call would get the built-in prefab from the cache, as both
        // calls use the same key. The quoted "Shop" in the next check cannot match "BuiltinShop".
        TesmoUtils.clearCache();
        Assert.Contains("\"Shop\"", TesmoUtils.getPrefabByName("ui/shop.prefab", false)!.Json, StringComparison.Ordinal);
    }

    [Fact]
    public void Skeleton_data_is_looked_up_again_on_every_call()
    {
        var first = TesmoUtils.getSkeletonDataByName("ui/hero.asset")!;
        var second = TesmoUtils.getSkeletonDataByName("ui/hero.asset")!;

        Assert.Equal("{\"bones\":[]}", first.Json);
        Assert.NotSame(first, second);

        AppConst.MustBundleMode = true;
        var bundled = TesmoUtils.getSkeletonDataByName("ui/hero.asset")!;
        Assert.Equal("{}", bundled.Json);
        Assert.Same(bundled, TesmoUtils.gameItemsCache["ui/hero.asset"]);
    }

    [Fact]
    public void Sounds_and_materials_come_only_from_the_built_in_store_by_default()
    {
        Assert.Equal([9, 9, 9], TesmoUtils.getAudioClipByName("music/a.mp3")!.EncodedData!);
        Assert.Null(TesmoUtils.getAudioClipByName("ui/click.wav"));
        Assert.Equal("{\"shader\":\"x\"}", TesmoUtils.getMaterialByName("ui/glow.mat")!.Json);
        Assert.Throws<ArgumentException>(() => TesmoUtils.getAudioClipByName("noextension"));
        Assert.False(Opened("ui.resb"));
        Assert.Empty(TesmoUtils.gameItemsCache);
    }

    [Fact]
    public void Sounds_and_materials_come_only_from_bundles_in_must_bundle_mode()
    {
        AppConst.MustBundleMode = true;

        Assert.Equal([1, 2, 3], TesmoUtils.getAudioClipByName("ui/click.wav")!.EncodedData!);
        Assert.NotNull(TesmoUtils.getMaterialByName("ui/glow.mat"));
        Assert.Null(TesmoUtils.getAudioClipByName("music/a.mp3"));
        Assert.Throws<ArgumentException>(() => TesmoUtils.getAudioClipByName("noslash.wav"));
        Assert.Null(TesmoUtils.getAudioClipByName("/ui/click.wav"));
    }

    [Fact]
    public void A_texture_gets_one_whole_sprite_shared_by_every_request()
    {
        var texture = new Texture2D(10, 6);

        var sprite = TesmoUtils.getSpriteByTexture(texture)!;

        Assert.Same(sprite, TesmoUtils.getSpriteByTexture(texture));
        Assert.Equal(new PixelRect(0, 0, 10, 6), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        TesmoUtils.gameItemsCache[texture] = "not a sprite";
        Assert.Throws<InvalidCastException>(() => TesmoUtils.getSpriteByTexture(texture));
    }

    [Fact]
    public void Clear_cache_drops_every_entry_and_scripts_may_replace_the_map()
    {
        TesmoUtils.getTexture2DByName("icons/a.png");
        TesmoUtils.clearCache();
        Assert.Empty(TesmoUtils.gameItemsCache);

        // The null entry hides the built-in icon, so a null answer proves that lookups read the
        // replaced map and not the earlier one.
        var mine = new Dictionary<object, object?> { ["icons/a.png"] = null };
        TesmoUtils.gameItemsCache = mine;
        Assert.Null(TesmoUtils.getTexture2DByName("icons/a.png"));
    }
}
