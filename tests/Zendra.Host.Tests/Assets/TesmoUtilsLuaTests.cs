/*
 * Drives TesmoUtils from Lua instead of C#, once for each runtime in Runtimes.All, to check that
 * assets, equality and the cache behave the same across the script boundary. The test writes loose
 * built-in assets and one bundle, starts the resource and Lua managers, then runs two scripts on
 * the same state.
 */
using Xunit;
using Zendra.Engine.Bundles;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Assets;

/// <summary>The named asset lookups as a script calls them: textures, sprites of a texture, sounds, materials.</summary>
[Collection(HostCollection.Name)]
public sealed class TesmoUtilsLuaTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_script_finds_built_in_assets_by_name_and_shares_one_sprite_per_texture(LuaRuntimeKind runtime)
    {
        // Built inside the test because the runtime kind is a parameter; assets are written before
        // any lookup.
        using var host = new HostFixture(runtime);
        var builtin = Path.Combine(host.PackageFolder, "Resources");
        Write(builtin, "icons/a.png", PngFile.Solid(8, 6, 1, 1, 1));
        Write(builtin, "music/a.mp3", [9, 9, 9]);
        Write(builtin, "ui/glow.mat.json", "{\"shader\":\"x\"}"u8.ToArray());
        // This sound exists just in the bundle, so the script expects nil for it in the default
        // mode.
        BundleFolder.Write("ui.resb", ("assets/resources/ui/click.wav", BundleAssetKind.Audio, [1, 2, 3]));
        BundleFolder.Manifest(("ui.resb", [], null));
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;

        var results = lua.DoString("""
            local U = Zendra.TesmoUtils
            local t = U.getTextureByName('icons/a.png')
            local s = U.getSpriteByTexture(t)
            return t.width, t.height, U.getTexture2DByName('icons/a.png') == t, U.getSpriteByTexture(t) == s, s.texture == t, s.rect.width,
              U.getAudioClipByName('music/a.mp3') ~= nil, U.getAudioClipByName('ui/click.wav') == nil,
              U.getMaterialByName('ui/glow.mat') ~= nil, U.getMaterialByName('ui/none.mat') == nil
            """);
        // Relies on the entries cached by the first script: the map must be non-empty before
        // clearCache and empty after it.
        var cleared = lua.DoString("""
            local U = Zendra.TesmoUtils
            local before = next(U.gameItemsCache) ~= nil
            U.clearCache()
            return before, next(U.gameItemsCache) == nil
            """);

        // Lua numbers arrive as doubles, so the 8 by 6 texture gives 8.0 and 6.0, and the sprite's
        // rect is 8.0 wide.
        Assert.Equal([8.0, 6.0, true, true, true, 8.0, true, true, true, true], results);
        Assert.Equal([true, true], cleared);
    }

    private static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
