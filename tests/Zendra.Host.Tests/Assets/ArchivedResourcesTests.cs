/*
 * Checks how resources packed inside an archive reach the host: by unpacking directly, through a
 * full start with the Android profile, and from a file that is no archive at all. Each test writes
 * its package into a temporary folder of its own, which Dispose removes with everything unpacked
 * there.
 */
using System.IO.Compression;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Platform;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Assets;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because HostState is
/// shared by the whole process.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ArchivedResourcesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zendra-archived-" + Guid.NewGuid().ToString("N"));

    public ArchivedResourcesTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes a package with the given entries. In create mode only one entry may be open at a
    /// time, so each stream closes before the next begins, and the zip is completed when it is
    /// disposed on return. An existing file is not overwritten, so call this once per test.
    /// </summary>
    private string Archive(params (string Name, byte[] Bytes)[] entries)
    {
        var path = Path.Combine(_folder, "game.apk");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            using var stream = zip.CreateEntry(name).Open();
            stream.Write(bytes);
        }

        return path;
    }

    [Fact]
    public void An_archive_package_serves_its_built_in_resources_and_skips_escaping_names()
    {
        // Of the three entries only the logo should come out: the first lies outside Resources/,
        // and the last would climb out of the target folder.
        var archive = Archive(
            ("assets/files.txt", []),
            ("Resources/ui/logo.png", PngFile.Solid(5, 5, 1, 2, 3)),
            ("Resources/../escape.png", PngFile.Solid(1, 1, 1, 1, 1)));
        var target = Path.Combine(_folder, "unpacked");
        Assert.True(ArchivedResources.Unpack(archive, target));

        // The Resources/ prefix is dropped when unpacking, so the path starts at ui.
        Assert.True(File.Exists(Path.Combine(target, "ui", "logo.png")));
        Assert.False(File.Exists(Path.Combine(_folder, "escape.png")));
        Assert.Single(Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_android_profile_finds_built_in_textures_inside_the_package_archive()
    {
        var archive = Archive(("Resources/ui/logo.png", PngFile.Solid(5, 5, 1, 2, 3)));
        // Host state is static, so it is reset before the start and again in the finally block,
        // even when the assertion fails.
        HostState.Reset();
        var world = World.CreateHeadless();
        try
        {
            HostRuntime.Start(world, new HostOptions
            {
                PackageFolder = archive,
                UserDataFolder = Path.Combine(_folder, "user"),
                WorkingDirectory = _folder,
                Profile = PlatformProfile.Android,
                UpdateMode = false,
            });

            // A width of 5 matches the image written into the archive, so the texture came from
            // there.
            Assert.Equal(5, TesmoUtils.getTexture2DByName("ui/logo.png")!.Width);
        }
        finally
        {
            world.Shutdown();
            HostState.Reset();
        }
    }

    [Fact]
    public void A_broken_archive_gives_no_built_in_resources()
    {
        // An unreadable archive is reported by a false result, not by an exception.
        var path = Path.Combine(_folder, "broken.apk");
        File.WriteAllText(path, "not a zip");

        Assert.False(ArchivedResources.Unpack(path, Path.Combine(_folder, "unpacked")));
    }
}
