/*
 * Packs skeleton data with and without the files it refers to, using a fresh game folder for each
 * test case. The first test reads the finished bundle back and follows the skeleton's attachment
 * to its atlas region and page texture. The second leaves files out and expects the pack to throw,
 * naming the first missing one.
 */
using Xunit;
using Zendra.Engine.Bundles;
using Zendra.Engine.Skeleton;
using Zendra.Pack;

namespace Zendra.Tools.Tests.Pack;

/// <summary>Skeleton data goes into a bundle with its atlas and pages, or the pack stops and says what is missing.</summary>
public sealed class SkeletonAssetCheckTests : IDisposable
{
    /// <summary>
    /// The only slot is "body", so it has index 0, and its default skin attachment is also "body";
    /// the lookup and the atlas region below depend on both.
    /// </summary>
    private const string Hero = """
        { "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "skins": { "default": { "body": { "body": { "width": 4, "height": 4 } } } }, "animations": { "idle": {} } }
        """;

    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Skeleton_data_its_atlas_and_page_load_from_the_bundle_as_a_posable_skeleton()
    {
        _game.Write("assets/Resources/misc/spine/hero.asset.json", Hero);
        // The atlas's first line names its page, so it must match the image written next; the
        // declared 8 by 8 size equals that image's.
        _game.Write("assets/Resources/misc/spine/hero.atlas.txt", "hero.png\nsize: 8, 8\nbody\n  xy: 0, 0\n  size: 4, 4\n");
        _game.Write("assets/Resources/misc/spine/hero.png", PngFile.Solid(8, 8, 200, 0, 0));

        _game.Pack();

        using var bundle = ResourceBundle.LoadFromFile(Path.Combine(_game.Streaming, "misc.resb"))!;
        // The asset is asked for in lower case and without ".json":
        // "assets/Resources/misc/spine/hero.asset.json" becomes
        // "assets/resources/misc/spine/hero.asset".
        var asset = bundle.LoadAsset<SkeletonDataAsset>("assets/resources/misc/spine/hero.asset")!;
        var data = asset.GetSkeletonData(quiet: true);
        Assert.NotNull(data);
        var region = ((RenderedAttachment)data.DefaultSkin!.GetAttachment(0, "body")!).Region!;
        Assert.Equal((8, 8), (region.Page.Texture!.Width, region.Page.Texture.Height));
    }

    [Theory]
    [InlineData(false, "its atlas \"assets/resources/misc/spine/hero.atlas.txt\" is not in bundle misc.resb beside it")]
    [InlineData(true, "its page image \"assets/resources/misc/spine/hero.png\" is not in bundle misc.resb beside it")]
    public void A_skeleton_without_its_atlas_or_page_stops_the_pack(bool withAtlas, string expected)
    {
        // Neither case writes hero.png. Without the atlas the error names the atlas; with it, the
        // check gets as far as the page image.
        _game.Write("assets/Resources/misc/spine/hero.asset.json", Hero);
        if (withAtlas)
        {
            _game.Write("assets/Resources/misc/spine/hero.atlas.txt", "hero.png\nsize: 8, 8\nbody\n  xy: 0, 0\n  size: 4, 4\n");
        }

        var error = Assert.Throws<PackException>(() => _game.Pack());

        Assert.EndsWith(expected, error.Message, StringComparison.Ordinal);
    }
}
