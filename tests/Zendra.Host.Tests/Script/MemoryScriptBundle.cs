using Zendra.Host.Script;

namespace Zendra.Host.Tests.Script;

/// <summary>A script bundle held in memory: scripts are stored scrambled, as the packing tool stores them.</summary>
public sealed class MemoryScriptBundle : IScriptBundle
{
    private readonly Dictionary<string, byte[]> _assets = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = [];

    public MemoryScriptBundle Add(string scriptName, string code)
    {
        var assetName = ScriptScrambler.AssetNameFor(scriptName);
        var bytes = System.Text.Encoding.UTF8.GetBytes(code);
        ScriptScrambler.Apply(bytes, assetName);
        _assets[assetName] = bytes;
        return this;
    }

    public byte[]? LoadTextAsset(string assetName)
    {
        Requested.Add(assetName);
        return _assets.TryGetValue(assetName, out var bytes) ? [.. bytes] : null;
    }
}
