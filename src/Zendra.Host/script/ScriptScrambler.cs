using Zendra.Host.Core;

namespace Zendra.Host.Script;

/// <summary>
/// The reversible scrambling of scripts stored in the script bundle: each byte is XOR-ed with
/// the MD5 text of (asset name + a shared word). The packing tool applies the same step.
/// </summary>
public static class ScriptScrambler
{
    /// <summary>The bundle asset a script is stored as: "Assets/Lua/" + name + ".lua" (when missing) + ".bytes".</summary>
    public static string AssetNameFor(string scriptName)
    {
        ArgumentNullException.ThrowIfNull(scriptName);
        var name = "Assets/Lua/" + scriptName;
        if (!name.EndsWith(".lua", StringComparison.Ordinal))
        {
            name += ".lua";
        }

        return name + ".bytes";
    }

    /// <summary>Scrambles or descrambles in place (the step is its own inverse).</summary>
    public static void Apply(Span<byte> data, string assetName, string word)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(word);
        var mask = Util.md5(assetName + word);
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= (byte)mask[i % 32];
        }
    }

    /// <summary>Scrambles or descrambles in place with the configured word.</summary>
    public static void Apply(Span<byte> data, string assetName) => Apply(data, assetName, AppConst.ScriptMaskWord);
}
