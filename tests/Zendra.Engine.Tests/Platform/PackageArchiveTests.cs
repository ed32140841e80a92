/*
 * Packs a small folder with PackageArchive.Create and reopens the result with ZipFile to check its
 * entry names and that the ".tmp" sibling is gone.
 */
using System.IO.Compression;
using Xunit;
using Zendra.Engine.Platform;

namespace Zendra.Engine.Tests.Platform;

public sealed class PackageArchiveTests
{
    [Fact]
    public void Every_file_becomes_an_assets_entry_and_no_temporary_file_remains()
    {
        using var temp = new TempFolder();
        temp.Write("pkg/files.txt", "lua/a.lua|1");
        temp.Write("pkg/lua/a.lua", "return 1");
        var archive = temp.File("out/demo.apk");

        PackageArchive.Create(temp.File("pkg"), archive);

        using var zip = ZipFile.OpenRead(archive);
        // Sorting by ordinal keeps the check independent of the order in which files were packed.
        Assert.Equal(["assets/files.txt", "assets/lua/a.lua"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(archive + ".tmp"));
    }
}
