using System.IO.Compression;

namespace Zendra.Engine.Platform;

/// <summary>
/// Builds the archive form of a package, as a phone installs it: every file of a
/// streaming-assets folder becomes the entry "assets/" + its relative path. Running the
/// android profile on such an archive takes the same first-run path as a phone.
/// </summary>
public static class PackageArchive
{
    /// <summary>The folder inside the archive that holds the packaged content.</summary>
    public const string AssetsFolder = "assets/";

    /// <summary>
    /// Writes <paramref name="archivePath"/> from <paramref name="streamingAssetsFolder"/>.
    /// The archive is written beside its destination and moved into place when complete,
    /// so a reader never sees half an archive.
    /// </summary>
    public static void Create(string streamingAssetsFolder, string archivePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(streamingAssetsFolder);
        ArgumentException.ThrowIfNullOrEmpty(archivePath);
        var source = Path.GetFullPath(streamingAssetsFolder);
        if (!Directory.Exists(source))
        {
            throw new DirectoryNotFoundException("package folder not found: " + source);
        }

        var destination = Path.GetFullPath(archivePath);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        var temporary = destination + ".tmp";
        using (var archive = ZipFile.Open(temporary, ZipArchiveMode.Create))
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
                archive.CreateEntryFromFile(file, AssetsFolder + relative, CompressionLevel.Fastest);
            }
        }

        File.Move(temporary, destination, overwrite: true);
    }
}
