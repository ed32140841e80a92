/*
 * Covers the manifest that records which bundles exist, what each depends on and which variant it
 * carries. Most checks start from one small dependency graph built by Sample, which contains a
 * cycle on purpose. The remaining ones cover writing the manifest into a bundle and reading it
 * back, and the rejection of bad entries and bad text.
 */
using Xunit;
using Zendra.Engine.Bundles;

namespace Zendra.Engine.Tests.Bundles;

public sealed class BundleManifestTests
{
    /// <summary>
    /// Returns a new manifest on each call, so a test can compare a loaded copy with a freshly
    /// built one.
    /// </summary>
    private static BundleManifest Sample()
    {
        var manifest = new BundleManifest();
        manifest.Add("game.resb", ["ui.resb", "icons.resb"]);
        manifest.Add("ui.resb", ["common.resb", "icons.resb"]);
        manifest.Add("icons.resb", ["common.resb"]);
        manifest.Add("common.resb", ["game.resb"]); // a cycle back to the top
        manifest.Add("skin.hd.resb", ["common.resb"], "hd");
        manifest.Add("skin.sd.resb", [], "sd");
        return manifest;
    }

    [Fact]
    public void All_dependencies_are_direct_ones_first_then_indirect_without_itself_or_repeats()
    {
        // The direct ones, ui and icons, keep their listed order. Then ui brings in common, its
        // icons being already listed, and common leads back to game, which is left out as the
        // starting point.
        Assert.Equal(["ui.resb", "icons.resb", "common.resb"], Sample().GetAllDependencies("game.resb"));
        Assert.Equal(["common.resb", "icons.resb", "game.resb"], Sample().GetAllDependencies("ui.resb"));
        // An unknown bundle has no dependencies; asking for it does not throw.
        Assert.Empty(Sample().GetAllDependencies("unknown.resb"));
    }

    [Fact]
    public void Variants_are_the_bundles_that_carry_a_variant_name()
    {
        Assert.Equal(["skin.hd.resb", "skin.sd.resb"], Sample().GetAllAssetBundlesWithVariant());
    }

    [Fact]
    public void The_manifest_round_trips_through_the_manifest_bundle()
    {
        var bytes = BundleWriter.ForManifest(Sample()).ToArray();

        using var bundle = ResourceBundle.LoadFromMemory(bytes, BundleManifest.BundleFileName)!;
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        Assert.Equal(Sample().GetAllAssetBundles(), manifest.GetAllAssetBundles());
        Assert.Equal(Sample().GetAllDependencies("game.resb"), manifest.GetAllDependencies("game.resb"));
        Assert.Equal(Sample().GetAllAssetBundlesWithVariant(), manifest.GetAllAssetBundlesWithVariant());
        // The JSON comparison covers the whole content, beyond what the three queries above look
        // at.
        Assert.Equal(Sample().ToJson(), manifest.ToJson());
    }

    [Fact]
    public void Listing_a_bundle_twice_or_an_unsafe_dependency_is_an_error()
    {
        var manifest = new BundleManifest();
        manifest.Add("a.resb", []);

        Assert.Throws<ArgumentException>(() => manifest.Add("a.resb", []));
        // Dependency names go through a path check as well, so one that climbs out of the folder
        // is refused when added.
        Assert.Throws<ArgumentException>(() => manifest.Add("b.resb", ["../c.resb"]));
    }

    [Fact]
    public void Broken_manifest_text_is_invalid_data()
    {
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("{not json"u8));
        // This is well-formed JSON but an array instead of an object, and it must give the same
        // exception type as text that does not parse.
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("[]"u8));
    }
}
