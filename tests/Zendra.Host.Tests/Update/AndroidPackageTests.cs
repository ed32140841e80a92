/*
 * Checks how HostOptions.ToRoots turns a package folder into the package root. With the Android
 * profile it builds an archive in the user data folder and returns that path; with the default
 * profile it returns the folder unchanged.
 */
using System.IO.Compression;
using Xunit;
using Zendra.Engine.Platform;
using Zendra.Host.Core;

namespace Zendra.Host.Tests.Update;

public sealed class AndroidPackageTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps runs from sharing a folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zendra-apk-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_package_folder_run_with_the_android_profile_becomes_an_archive_of_its_content_and_built_in_resources()
    {
        var package = Path.Combine(_root, "pkg");
        Directory.CreateDirectory(Path.Combine(package, "StreamingAssets", "lua"));
        Directory.CreateDirectory(Path.Combine(package, "Resources", "update"));
        File.WriteAllText(Path.Combine(package, "StreamingAssets", "files.txt"), "lua/Main.lua|x\n");
        File.WriteAllText(Path.Combine(package, "StreamingAssets", "lua", "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(package, "Resources", "update", "update.prefab.json"), "{}");
        var options = new HostOptions { PackageFolder = package, UserDataFolder = Path.Combine(_root, "user"), Profile = PlatformProfile.Android };

        var roots = options.ToRoots();

        Assert.Equal(Path.Combine(_root, "user", "zendra-package.apk"), roots.Package);
        using var archive = ZipFile.OpenRead(roots.Package);
        // StreamingAssets content lands under assets/ and Resources keeps its name. Entries are
        // sorted ordinally because archive order is not part of the check; uppercase R sorts
        // before lowercase a.
        Assert.Equal(["Resources/update/update.prefab.json", "assets/files.txt", "assets/lua/Main.lua"], archive.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        Assert.Equal(package, new HostOptions { PackageFolder = package, UserDataFolder = Path.Combine(_root, "user") }.ToRoots().Package);
    }
}
