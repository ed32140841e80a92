namespace Zendra.Pack;

/// <summary>Lists a folder's files in a fixed order, so packing the same folder twice gives the same output.</summary>
public static class GameFiles
{
    /// <summary>Every file under <paramref name="folder"/> (hidden and ".meta" files left out), as "/"-separated relative path and full path, sorted by path.</summary>
    public static IReadOnlyList<(string Relative, string File)> List(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Relative: Path.GetRelativePath(folder, f).Replace('\\', '/'), File: f))
            .Where(f => !f.Relative.Split('/').Any(p => p.StartsWith('.')) && !f.Relative.EndsWith(".meta", StringComparison.Ordinal))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Copies a file, creating the destination's folders.</summary>
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        try
        {
            File.Copy(from, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{from}: cannot be copied to {to}: {e.Message}", e);
        }
    }
}
