namespace Zendra.Engine.Bundles;

/// <summary>
/// The rules for names inside a bundle: relative, "/" between folders, no "." or ".." steps,
/// no drive or scheme. A name that breaks them could point outside the archive once someone
/// extracts it, so it is refused both when packing and when reading.
/// </summary>
public static class BundleNames
{
    /// <summary>Whether <paramref name="name"/> is a safe relative name.</summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024)
        {
            return false;
        }

        if (name[0] == '/' || name.Contains('\\') || name.Contains(':') || name.Contains('\0'))
        {
            return false;
        }

        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The asset name as bundles compare it: lower case with "/" separators.</summary>
    public static string Normalize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Replace('\\', '/').ToLowerInvariant();
    }

    /// <summary>Throws a clear error when <paramref name="name"/> is not safe.</summary>
    public static void ThrowIfUnsafe(string name, string what)
    {
        if (!IsSafe(name))
        {
            throw new ArgumentException($"{what} \"{name}\" is refused: names inside a bundle must be relative, without \"..\", \".\" or empty steps, backslashes or drive letters");
        }
    }
}
