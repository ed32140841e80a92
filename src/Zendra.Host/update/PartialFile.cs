namespace Zendra.Host.Update;

/// <summary>
/// Names of the temporary files that downloads are written to, beside their destinations:
/// DEST + ".part-" + 8 hex digits. Each transfer has its own, so two transfers of one file never
/// write into each other.
/// </summary>
public static class PartialFile
{
    public const string Marker = ".part-";

    public static string NewPath(string destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        return destination + Marker + Convert.ToHexStringLower(BitConverter.GetBytes(Random.Shared.Next()));
    }

    public static bool IsPartial(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var at = path.LastIndexOf(Marker, StringComparison.Ordinal);
        if (at < 0 || path.Length - (at + Marker.Length) != 8 || path.IndexOf('/', at) >= 0)
        {
            return false;
        }

        foreach (var c in path.AsSpan(at + Marker.Length))
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Deletes the temporary files a killed or abandoned transfer left under the folder. A transfer
    /// still writing to one then fails when it tries to put it in place, which only reports that file failed.
    /// </summary>
    public static int Sweep(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + Marker + "*", SearchOption.AllDirectories))
        {
            if (!IsPartial(file))
            {
                continue;
            }

            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next sweep.
            }
        }

        return removed;
    }
}
