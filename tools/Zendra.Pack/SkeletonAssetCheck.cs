using System.Text;
using Zendra.Engine.Bundles;
using Zendra.Engine.Skeleton;

namespace Zendra.Pack;

/// <summary>
/// Skeleton data reads its atlas ("NAME.atlas.txt", or the file its header names) and the atlas's
/// page images from its own folder of the same bundle: a bundle missing one of them is refused
/// at pack time rather than failing in the game.
/// </summary>
public static class SkeletonAssetCheck
{
    /// <summary>Throws <see cref="PackException"/> naming the skeleton file and what it lacks.</summary>
    public static void Check(IReadOnlyCollection<PackedAsset> assets, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var byName = assets.ToDictionary(a => a.AssetName, StringComparer.Ordinal);
        foreach (var skeleton in assets.Where(a => a.Kind == BundleAssetKind.Skeleton))
        {
            var json = Encoding.UTF8.GetString(skeleton.Bytes);
            var slash = skeleton.AssetName.LastIndexOf('/');
            var folder = skeleton.AssetName[..(slash + 1)];
            var stem = skeleton.AssetName[(slash + 1)..];
            stem = stem.EndsWith(".asset", StringComparison.Ordinal) ? stem[..^".asset".Length] : stem;
            var declared = SkeletonJson.ReadAtlasName(json);
            SkeletonData data;
            try
            {
                data = SkeletonJson.Read(json, null, stem);
            }
            catch (FormatException e)
            {
                throw new PackException($"{skeleton.SourceFile}: not skeleton data that can be read: {e.Message}", e);
            }

            if (declared is null && data.Skins.All(s => s.Count == 0))
            {
                continue;
            }

            var atlasName = (folder + (declared ?? stem + ".atlas.txt")).ToLowerInvariant();
            if (!byName.TryGetValue(atlasName, out var atlas))
            {
                throw new PackException($"{skeleton.SourceFile}: its atlas \"{atlasName}\" is not in bundle {bundleName} beside it");
            }

            var parsed = Atlas.Parse(Encoding.UTF8.GetString(atlas.Bytes), _ => null);
            foreach (var page in parsed.Pages)
            {
                var pageName = (folder + page.Name).ToLowerInvariant();
                if (!byName.TryGetValue(pageName, out var image) || image.Kind is not (BundleAssetKind.Texture or BundleAssetKind.Sprite))
                {
                    throw new PackException($"{atlas.SourceFile}: its page image \"{pageName}\" is not in bundle {bundleName} beside it");
                }
            }

            try
            {
                SkeletonJson.Read(json, Atlas.Parse(Encoding.UTF8.GetString(atlas.Bytes), _ => null), stem);
            }
            catch (FormatException e)
            {
                throw new PackException($"{skeleton.SourceFile}: {e.Message}", e);
            }
        }
    }
}
