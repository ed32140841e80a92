using System.Runtime.CompilerServices;
using Zendra.Engine.Assets;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Serialization;

namespace Zendra.Desktop;

/// <summary>
/// Scene asset references looked up as built-in resources of the game folder ("images/logo" finds
/// images/logo.png). A miss names the folder searched; the scene reader adds the object that wanted it.
/// </summary>
public sealed class FolderAssetResolver(ResourceStore store) : IAssetResolver
{
    private readonly ConditionalWeakTable<object, string> _references = [];

    public object? Resolve(string reference, Type kind)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(kind);
        object? asset = kind == typeof(Sprite) ? store.Load<Sprite>(reference)
            : kind == typeof(Texture2D) ? store.Load<Texture2D>(reference)
            : store.Load(reference) is { } any && kind.IsInstanceOfType(any) ? any : null;
        if (asset is null)
        {
            Log.Warning($"asset \"{reference}\" ({kind.Name}) has no file under {store.RootFolder}");
            return null;
        }

        _references.AddOrUpdate(asset, reference);
        return asset;
    }

    public string? GetReference(object asset) => _references.TryGetValue(asset, out var reference) ? reference : null;
}
