using System.IO.Compression;
using Zendra.Engine.Bundles;
using Zendra.Engine.Diagnostics;

namespace Zendra.Host.Assets;

/// <summary>
/// The built-in resources of a package that is an archive (the android profile): its
/// "Resources/" entries are unpacked once into a private folder, which the resource store then
/// reads like a package folder. Entry names that would leave that folder are skipped.
/// </summary>
public static class ArchivedResources
{
    /// <summary>The folder inside the archive that holds the built-in resources.</summary>
    public const string Folder = "Resources/";

    private const long MaxEntrySize = 256L * 1024 * 1024;

    /// <summary>Unpacks into <paramref name="target"/> (emptied first); false when the archive cannot be read (logged).</summary>
    public static bool Unpack(string archivePath, string target)
    {
        try
        {
            if (Directory.Exists(target))
            {
                Directory.Delete(target, recursive: true);
            }

            Directory.CreateDirectory(target);
            using var zip = ZipFile.OpenRead(archivePath);
            foreach (var entry in zip.Entries)
            {
                if (!entry.FullName.StartsWith(Folder, StringComparison.Ordinal) || entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                var relative = entry.FullName[Folder.Length..];
                if (!BundleNames.IsSafe(relative) || entry.Length > MaxEntrySize)
                {
                    Log.Warning("built-in resource refused in " + archivePath + ": " + entry.FullName);
                    continue;
                }

                var path = Path.Combine(target, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                entry.ExtractToFile(path, overwrite: true);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("built-in resources of " + archivePath + " cannot be read: " + e.Message);
            return false;
        }
    }
}
