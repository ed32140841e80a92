using System.IO.Compression;
using Zendra.Engine.Platform;

namespace Zendra.Host.Update;

/// <summary>
/// The archive a phone installs, made from a package folder: StreamingAssets under "assets/" and
/// the built-in resources under "Resources/". Running the android profile on it takes the phone's
/// first-run path (files reached only through jar:file:// URLs, extracted into the per-user folder).
/// </summary>
public static class AndroidPackage
{
    public const string StreamingAssetsFolder = "StreamingAssets";
    public const string ResourcesFolder = "Resources";

    /// <summary>Writes the archive for <paramref name="packageFolder"/> at <paramref name="archivePath"/> and returns that path.</summary>
    public static string FromFolder(string packageFolder, string archivePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageFolder);
        ArgumentException.ThrowIfNullOrEmpty(archivePath);
        var temporary = archivePath + ".building";
        PackageArchive.Create(Path.Combine(packageFolder, StreamingAssetsFolder), temporary);
        var resources = Path.Combine(packageFolder, ResourcesFolder);
        if (Directory.Exists(resources))
        {
            using var archive = ZipFile.Open(temporary, ZipArchiveMode.Update);
            foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(resources, file).Replace('\\', '/');
                archive.CreateEntryFromFile(file, ResourcesFolder + "/" + relative, CompressionLevel.Fastest);
            }
        }

        File.Move(temporary, archivePath, overwrite: true);
        return archivePath;
    }
}
