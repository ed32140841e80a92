/*
 * Checks where a game run from its source folder keeps its built assets, and that building them
 * again leaves the run's own files alone. SourceFolderRun.For maps a game folder and a user data
 * folder to a build folder; BuildAssets fills it first and RebuildAssets replaces the bundles
 * later.
 */
using Xunit;

namespace Zendra.Desktop.Tests;

public sealed class SourceFolderRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zendra-source-run-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Each_source_folder_has_its_own_folder_under_the_user_data_folder()
    {
        // Both folders are called game and neither exists on disk, so the difference has to come
        // from the path alone.
        var a = SourceFolderRun.For(Path.Combine(_root, "one", "game"), _root);
        var b = SourceFolderRun.For(Path.Combine(_root, "two", "game"), _root);

        Assert.StartsWith(Path.Combine(_root, "games", "game-"), a.BuildFolder, StringComparison.Ordinal);
        Assert.NotEqual(a.BuildFolder, b.BuildFolder);
        // A trailing slash must not lead to a second build folder for the same game.
        Assert.Equal(a.BuildFolder, SourceFolderRun.For(Path.Combine(_root, "one", "game") + "/", _root).BuildFolder);
        Assert.Equal(Path.Combine(a.BuildFolder, "StreamingAssets"), a.DataFolder);
    }

    [Fact]
    public void Laying_the_assets_out_again_replaces_the_bundles_and_keeps_the_runs_own_files()
    {
        // The test edits an asset, so it works on a copy and leaves the demo as it was.
        var game = Copy(DemoScene.GameFolder, Path.Combine(_root, "demo-game"));
        var run = SourceFolderRun.For(game, _root);
        run.BuildAssets();
        var bundle = Path.Combine(run.DataFolder, "login.resb");
        var before = File.ReadAllBytes(bundle);
        // This file stands for what a run writes beside the bundles; a rebuild that emptied the
        // data folder would lose it.
        File.WriteAllText(Path.Combine(run.DataFolder, "gamelog.txt"), "kept");
        // The bundle's source has to change, otherwise equal bytes after the rebuild would prove
        // nothing.
        File.AppendAllText(Path.Combine(game, "assets", "Resources", "login", "welcome.txt"), " and more");

        run.RebuildAssets();

        Assert.NotEqual(before, File.ReadAllBytes(bundle));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(run.DataFolder, "gamelog.txt")));
        // No ".next" folder may be left beside the build folder once the rebuild has returned.
        Assert.False(Directory.Exists(run.BuildFolder + ".next"));
        Assert.False(SourceFolderRun.IsPackage(game));
    }

    private static string Copy(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }
}
