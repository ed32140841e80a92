using System.IO.Compression;
using Zendra.Engine.Bundles;
using Zendra.Engine.Platform;

namespace Zendra.Pack;

/// <summary>
/// The archive form of the package, as the android profile reads it: every StreamingAssets file
/// as "assets/PATH". Entries are sorted and carry the fixed time stamp, like the bundles.
/// </summary>
public static class AndroidArchiveWriter
{
    public static void Write(string streamingFolder, string archivePath)
    {
        var destination = Path.GetFullPath(archivePath);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        var temporary = destination + ".tmp";
        using (var file = File.Create(temporary))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            foreach (var (relative, path) in GameFiles.List(streamingFolder))
            {
                var entry = zip.CreateEntry(PackageArchive.AssetsFolder + relative, CompressionLevel.Optimal);
                entry.LastWriteTime = BundleWriter.FixedTimestamp;
                using var target = entry.Open();
                using var source = File.OpenRead(path);
                source.CopyTo(target);
            }
        }

        File.Move(temporary, destination, overwrite: true);
    }
}
