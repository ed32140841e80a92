/*
 * Checks how GameLocator.Resolve turns an optional path and a list of start folders into a
 * GameTarget or an error text. Each test lays out a small folder tree under its own temporary
 * root, resolves a path in it, and compares the game folder, the scene and the package flag. The
 * scene files hold only "{}", because finding them does not depend on their content.
 */
using Xunit;

namespace Zendra.Desktop.Tests;

public sealed class GameLocatorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zendra-locator-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Without_an_argument_the_demo_is_found_above_the_start_folder()
    {
        var demo = Directory.CreateDirectory(Path.Combine(_root, "samples", "demo-game")).FullName;
        // The search has to climb from Release through bin and src to the root, where samples
        // lies.
        var deep = Directory.CreateDirectory(Path.Combine(_root, "src", "bin", "Release")).FullName;

        var (target, error) = GameLocator.Resolve(null, [deep]);

        Assert.Null(error);
        Assert.Equal(demo, target!.GameFolder);
        Assert.True(target.IsPackage);
    }

    [Fact]
    public void A_scene_file_in_a_scenes_folder_belongs_to_the_game_folder_above()
    {
        var scenes = Directory.CreateDirectory(Path.Combine(_root, "game", "scenes")).FullName;
        var scene = Path.Combine(scenes, "menu.scene.json");
        File.WriteAllText(scene, "{}");

        var (target, _) = GameLocator.Resolve(scene, []);

        // Naming a scene directly gives a target that is not a package, and the game folder is the
        // parent of scenes, not scenes itself.
        Assert.Equal(new GameTarget(Path.Combine(_root, "game"), scene, false), target);
    }

    /// <summary>
    /// The shipped scene wins when both exist. With neither, a target is still returned, with a
    /// null scene.
    /// </summary>
    [Theory]
    [InlineData(true, true, "shipped")]
    [InlineData(false, true, "built-in")]
    [InlineData(true, false, "shipped")]
    [InlineData(false, false, null)]
    public void A_game_folder_starts_on_its_shipped_first_scene_else_the_one_in_its_built_in_resources(bool shipped, bool builtIn, string? expected)
    {
        var game = Directory.CreateDirectory(Path.Combine(_root, "game")).FullName;
        var shippedScene = Path.Combine(game, GameLocator.FirstScene);
        var builtInScene = Path.Combine(game, GameLocator.ResourcesFolder, GameLocator.FirstScene);
        if (shipped)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(shippedScene)!);
            File.WriteAllText(shippedScene, "{}");
        }

        if (builtIn)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(builtInScene)!);
            File.WriteAllText(builtInScene, "{}");
        }

        var (target, _) = GameLocator.Resolve(game, []);

        // Attribute arguments must be constants and the paths are known only at run time, so the
        // rows use words that are mapped to paths here.
        var scene = expected switch { "shipped" => shippedScene, "built-in" => builtInScene, _ => null };
        Assert.Equal(new GameTarget(game, scene, true), target);
    }

    [Theory]
    [InlineData("missing-folder", "does not exist")]
    [InlineData("notes.txt", "is not a scene file")]
    public void Wrong_targets_are_explained(string name, string expected)
    {
        // The text file is written for both rows, but missing-folder is never created, so one row
        // tests absence and the other a wrong kind of file.
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "x");

        var (target, error) = GameLocator.Resolve(Path.Combine(_root, name), []);

        Assert.Null(target);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }
}
