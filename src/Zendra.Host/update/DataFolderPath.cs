namespace Zendra.Host.Update;

/// <summary>
/// Resolves paths that come from outside (the update server's list, the package manifest)
/// inside the data folder. A path that is absolute or climbs out of the folder is refused.
/// </summary>
public static class DataFolderPath
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="dataPath"/>, or null when it would leave it.</summary>
    public static string? Resolve(string dataPath, string relative)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        ArgumentNullException.ThrowIfNull(relative);
        var slashed = relative.Replace('\\', '/');
        if (slashed.Length == 0 || slashed.EndsWith('/') || slashed.Contains('\0', StringComparison.Ordinal)
            || slashed.StartsWith('/') || Path.IsPathRooted(slashed) || (slashed.Length > 1 && char.IsAsciiLetter(slashed[0]) && slashed[1] == ':'))
        {
            return null;
        }

        var root = Path.GetFullPath(dataPath);
        if (!root.EndsWith('/'))
        {
            root += "/";
        }

        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, slashed));
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return null;
        }

        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }
}
