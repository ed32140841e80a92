using Zendra.Engine.Bundles;
using Zendra.Host.Script;

namespace Zendra.Host.Assets;

/// <summary>The script bundle as the script loader sees it: the scrambled bytes of its text assets.</summary>
public sealed class ScriptBundle : IScriptBundle
{
    private readonly ResourceBundle _bundle;

    private ScriptBundle(ResourceBundle bundle)
    {
        _bundle = bundle;
    }

    public ResourceBundle Bundle => _bundle;

    /// <summary>Opens the bundle file; null (logged by the bundle reader) when it is not a bundle.</summary>
    public static ScriptBundle? Open(string path) =>
        ResourceBundle.LoadFromFile(path) is { } bundle ? new ScriptBundle(bundle) : null;

    public byte[]? LoadTextAsset(string assetName) => _bundle.ReadBytes(assetName, BundleAssetKind.Text);
}
