namespace Zendra.Host.Script;

/// <summary>A loaded script bundle: text assets by name (scrambled script bytes).</summary>
public interface IScriptBundle
{
    /// <summary>A copy of the text asset's bytes, or null when the bundle has no asset of that name.</summary>
    byte[]? LoadTextAsset(string assetName);
}
