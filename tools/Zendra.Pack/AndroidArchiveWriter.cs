using System.IO.Compression;
using Zendra.Engine.Bundles;
using Zendra.Engine.Platform;

namespace Zendra.Pack;

/// <summary>
/// The archive form of the package, as the android profile reads it: every StreamingAssets file
/// as "assets/PATH", the built-in resources as "Resources/PATH". Entries are in a fixed order and
/// carry the fixed time stamp, like the bundles.
/// </summary>
public static class AndroidArchiveWriter
{
    /// <summary>The StreamingAssets files as "assets/PATH", and the built-in resources as "Resources/PATH".</summary>
    public static void Write(string streamingFolder, string resourcesFolder, string archivePath)
    {
        var destination = Path.GetFullPath(archivePath);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        var temporary = destination + ".tmp";
        using (var file = File.Create(temporary))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            var files = GameFiles.List(streamingFolder).Select(f => (Name: PackageArchive.AssetsFolder + f.Relative, f.File))
                .Concat(GameFiles.List(resourcesFolder).Select(f => (Name: "Resources/" + f.Relative, f.File)));
            foreach (var (name, path) in files)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = BundleWriter.FixedTimestamp;
                using var target = entry.Open();
                using var source = File.OpenRead(path);
                source.CopyTo(target);
            }
        }

        File.Move(temporary, destination, overwrite: true);
    }
}
