using Zendra.Engine.Bundles;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.Pack;

/// <summary>
/// The script bundle "textureimage.resb": every ".lua" file of the script folder as the text
/// asset "Assets/Lua/PATH.lua.bytes", scrambled with that exact name and the shared word, so
/// the host's loader descrambles it back.
/// </summary>
public static class ScriptBundleBuilder
{
    public const string FileName = "textureimage.resb";

    /// <summary>The scripts under <paramref name="scriptFolder"/>, as (relative path, full path), sorted.</summary>
    public static IReadOnlyList<(string Relative, string File)> FindScripts(string scriptFolder) =>
        GameFiles.List(scriptFolder).Where(f => f.Relative.EndsWith(".lua", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Compiles every script with the Lua runtime, so a syntax error stops the pack naming the file
    /// and line instead of reaching the players' devices.
    /// </summary>
    public static void CheckSyntax(IReadOnlyList<(string Relative, string File)> scripts)
    {
        if (scripts.Count == 0)
        {
            return;
        }

        using var lua = new LuaState();
        foreach (var (relative, file) in scripts)
        {
            if (lua.Compile(File.ReadAllBytes(file), "@" + relative.Replace('\\', '/')) is { } error)
            {
                throw new PackException($"{file}: Lua syntax error: {error}");
            }
        }
    }

    public static BundleWriter Build(IReadOnlyList<(string Relative, string File)> scripts, string word)
    {
        var writer = new BundleWriter();
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (relative, file) in scripts)
        {
            var assetName = ScriptScrambler.AssetNameFor(relative);
            if (!BundleNames.IsSafe(assetName))
            {
                throw new PackException($"{file}: its name cannot be stored in a bundle");
            }

            if (!taken.TryAdd(assetName.ToLowerInvariant(), file))
            {
                throw new PackException($"{file}: differs only in letter case from {taken[assetName.ToLowerInvariant()]}; bundle names ignore case");
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackException($"{file}: cannot be read: {e.Message}", e);
            }

            ScriptScrambler.Apply(bytes, assetName, word);
            writer.Add(assetName, BundleAssetKind.Text, bytes);
        }

        return writer;
    }
}
