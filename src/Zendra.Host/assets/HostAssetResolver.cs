using System.Runtime.CompilerServices;
using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Engine.Serialization;
using Zendra.Host.Core;

namespace Zendra.Host.Assets;

/// <summary>
/// Asset references in templates and scenes ("icons/coin.png") resolved the way scripts ask for
/// assets: through <see cref="TesmoUtils"/>, so the built-in store and the bundles answer by the
/// same short name and share the one cache. A reference that cannot be found gives null.
/// </summary>
public sealed class HostAssetResolver : IAssetResolver
{
    private readonly ConditionalWeakTable<object, string> _references = [];

    public object? Resolve(string reference, Type kind)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(kind);
        object? asset;
        try
        {
            asset = kind switch
            {
                _ when kind == typeof(Sprite) => TesmoUtils.getSpriteByName(reference),
                _ when kind == typeof(Texture2D) => TesmoUtils.getTexture2DByName(reference),
                _ when kind == typeof(TemplateAsset) => TesmoUtils.getPrefabByName(reference, false),
                _ when kind == typeof(AudioClip) => TesmoUtils.getAudioClipByName(reference),
                _ when kind == typeof(MaterialAsset) => TesmoUtils.getMaterialByName(reference),
                _ when kind == typeof(SkeletonDataAsset) => TesmoUtils.getSkeletonDataByName(reference),
                _ when kind == typeof(TextAsset) => Text(reference),
                _ => null,
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException)
        {
            // A name without a folder, or a cached asset of another kind: not this reference's asset.
            asset = null;
        }

        if (asset is not null)
        {
            _references.AddOrUpdate(asset, reference);
        }

        return asset;
    }

    public string? GetReference(object asset) => _references.TryGetValue(asset, out var reference) ? reference : null;

    private static TextAsset? Text(string reference)
    {
        if (!AppConst.MustBundleMode && TesmoUtils.PackagedStore?.Load<TextAsset>(Path.ChangeExtension(reference, null)) is { } packaged)
        {
            return packaged;
        }

        return AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.LoadDataFromAB<TextAsset>(reference);
    }
}
