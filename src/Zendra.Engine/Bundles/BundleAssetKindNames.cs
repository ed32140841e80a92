/*
 * Translates asset kinds to the words stored in an index and back. The two switches must mirror
 * each other: a kind that only ToName knows could be written, but would be refused when the index
 * is read.
 */
namespace Zendra.Engine.Bundles;

/// <summary>The words that stand for the asset kinds in a bundle index.</summary>
public static class BundleAssetKindNames
{
    /// <summary>
    /// Any is meant for requests only and throws here, as does a value outside the enum.
    /// </summary>
    public static string ToName(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Texture => "texture",
        BundleAssetKind.Sprite => "sprite",
        BundleAssetKind.Template => "template",
        BundleAssetKind.Text => "text",
        BundleAssetKind.Audio => "audio",
        BundleAssetKind.Material => "material",
        BundleAssetKind.Skeleton => "skeleton",
        BundleAssetKind.Manifest => "manifest",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "only stored kinds have a name"),
    };

    /// <summary>The kind for an index word; false for an unknown word.</summary>
    public static bool TryParse(string? name, out BundleAssetKind kind)
    {
        // The match is case-sensitive; null and unknown words become Any, which doubles as the
        // failure mark below.
        kind = name switch
        {
            "texture" => BundleAssetKind.Texture,
            "sprite" => BundleAssetKind.Sprite,
            "template" => BundleAssetKind.Template,
            "text" => BundleAssetKind.Text,
            "audio" => BundleAssetKind.Audio,
            "material" => BundleAssetKind.Material,
            "skeleton" => BundleAssetKind.Skeleton,
            "manifest" => BundleAssetKind.Manifest,
            _ => BundleAssetKind.Any,
        };
        return kind != BundleAssetKind.Any;
    }
}
