/*
 * Checks the temporary names used for transfers in progress and the sweep that deletes leftovers.
 * The tests work on a private temp folder made by the constructor and deleted by Dispose.
 */
using Xunit;
using Zendra.Host.Update;

namespace Zendra.Host.Tests.Update;

public sealed class PartialFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zendra-partial-" + Guid.NewGuid().ToString("N"));

    public PartialFileTests() => Directory.CreateDirectory(Path.Combine(_folder, "sub"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void New_names_sit_beside_the_destination_and_differ_per_transfer()
    {
        var a = PartialFile.NewPath("/d/lua/x.lua");
        var b = PartialFile.NewPath("/d/lua/x.lua");

        // Keeping the destination as the prefix puts the temporary file in the same folder; the
        // differing rest keeps two transfers to one destination apart.
        Assert.StartsWith("/d/lua/x.lua" + PartialFile.Marker, a, StringComparison.Ordinal);
        Assert.True(PartialFile.IsPartial(a));
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void Sweep_removes_only_leftover_transfer_files_at_any_depth()
    {
        var leftover = PartialFile.NewPath(Path.Combine(_folder, "sub", "a.bin"));
        File.WriteAllText(leftover, "half");
        // A decoy whose name only resembles a transfer file; the sweep must match the exact form.
        File.WriteAllText(Path.Combine(_folder, "a.part-notmine.txt"), "keep");
        File.WriteAllText(Path.Combine(_folder, "sub", "a.bin"), "keep");

        Assert.Equal(1, PartialFile.Sweep(_folder));

        Assert.False(File.Exists(leftover));
        // The decoy and the finished a.bin remain, although the leftover was named after a.bin.
        Assert.Equal(2, Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Length);
    }
}
