/*
 * Copies the demo into a temporary folder, runs the desktop program on the copy and checks what it
 * prints, what it logs and that the copy gains or loses no entries. The tests find the log by
 * reading the data folder out of the program's first lines with DataFolderLine. HOME is set to a
 * folder under _root, so the data of a run stays inside the test's own folder and goes away with
 * Dispose.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Zendra.EndToEnd.Tests.Desktop;

/// <summary>
/// The demo's source folder run as it is, from a copy: its assets load without a pack step, and
/// its data (gamelog.txt) goes to the per-game folder the first lines name, never into the folder.
/// </summary>
public sealed partial class SourceFolderRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zendra-e2e-source-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("folder", false)]
    [InlineData("folder", true)]
    [InlineData("scenes/first.scene.json", false)]
    public void A_source_folder_runs_as_it_is_and_writes_its_log_where_it_says(string target, bool handMadeStreamingAssets)
    {
        var game = CopyOfDemo();
        if (handMadeStreamingAssets)
        {
            // Made before the snapshot, so the empty folder is part of the state the run must
            // leave as it was.
            Directory.CreateDirectory(Path.Combine(game, "StreamingAssets"));
        }

        var files = Snapshot(game);
        var home = Path.Combine(_root, "home");

        // With XDG_DATA_HOME unset, the data folder is expected under .local/share of HOME, which
        // the prefix check below relies on.
        var run = DesktopProgram.Run(
            [target == "folder" ? game : Path.Combine(game, target), "--headless", "--frames", "5", "--no-embedded-servers"],
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null });

        Assert.True(run.Code == 0, run.All);
        var match = DataFolderLine().Match(run.Error);
        Assert.True(match.Success, run.All);
        Assert.Equal(game, match.Groups["source"].Value);
        var data = match.Groups["data"].Value;
        // Just the start is compared, as the folder's name goes on after "demo-game-".
        Assert.StartsWith(Path.Combine(home, ".local", "share", "zendra", "games", "demo-game-"), data, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(data, "gamelog.txt"));
        Assert.Contains("demo: Game.OnInitOK", log, StringComparison.Ordinal);

        // The login panel is a template in the "login" bundle: loose assets are served.
        Assert.Contains("demo: panel LoginPanel", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", run.All, StringComparison.Ordinal);
        Assert.Equal(files, Snapshot(game));
    }

    [Fact]
    public void The_console_is_quiet_unless_verbose_and_the_log_file_has_everything()
    {
        var game = CopyOfDemo();
        var home = Path.Combine(_root, "home");
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };

        var quiet = DesktopProgram.Run([game, "--headless", "--frames", "3", "--no-embedded-servers"], environment);
        // Read before the verbose run starts, so the details found in it can come from the quiet
        // run alone.
        var log = File.ReadAllText(Path.Combine(DataFolderLine().Match(quiet.Error).Groups["data"].Value, "gamelog.txt"));
        var verbose = DesktopProgram.Run([game, "--headless", "--frames", "3", "--no-embedded-servers", "--verbose"], environment);

        foreach (var detail in new[] { "LoadFile::>> ", "Register lua type cost time", "CreatePanel::>> " })
        {
            Assert.DoesNotContain(detail, quiet.All, StringComparison.Ordinal);
            Assert.Contains(detail, verbose.All, StringComparison.Ordinal);
            Assert.Contains(detail, log, StringComparison.Ordinal);
        }

        Assert.Contains("demo: Game.OnInitOK", quiet.All, StringComparison.Ordinal);
    }

    /// <summary>
    /// The lazy data group leaves a closing slash to the optional "/?": "data folder
    /// /d/demo-game-1/ (gamelog.txt)" gives "/d/demo-game-1". Neither path may hold a space, as
    /// both groups match \S.
    /// </summary>
    [GeneratedRegex(@"zendra: running the source folder (?<source>\S+) .*; data folder (?<data>\S+?)/? \(gamelog\.txt\)")]
    private static partial Regex DataFolderLine();

    /// <summary>
    /// The folder's name matters: the data folder's name is expected to begin with it.
    /// </summary>
    private string CopyOfDemo()
    {
        var target = Path.Combine(_root, "demo-game");
        foreach (var file in Directory.EnumerateFiles(DemoGame.Folder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(DemoGame.Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }

        return target;
    }

    /// <summary>
    /// Sorted, because the file system promises no order and the two lists are compared item by
    /// item. It holds paths, not contents.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
}
