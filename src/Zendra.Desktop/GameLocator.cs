namespace Zendra.Desktop;

/// <summary>
/// Turns the command line's game argument into a <see cref="GameTarget"/>: a package folder, a
/// scene file, or (with no argument) the demo game found beside the executable or in the
/// source tree it was built from.
/// </summary>
public static class GameLocator
{
    public const string DemoFolder = "samples/demo-game";

    /// <summary>The scene a game package starts with.</summary>
    public const string FirstScene = "scenes/first.scene.json";

    /// <summary>The UI demo, shown over the first scene of a package that has it.</summary>
    public const string DemoScene = "scenes/ui-demo.scene.json";

    /// <summary>The target, or an error that tells the user what was wrong.</summary>
    public static (GameTarget? Target, string? Error) Resolve(string? argument, IEnumerable<string> searchFrom)
    {
        ArgumentNullException.ThrowIfNull(searchFrom);
        if (string.IsNullOrWhiteSpace(argument))
        {
            var demo = FindDemo(searchFrom);
            return demo is null
                ? (null, $"the demo game ({DemoFolder}) was not found beside the program or above it; give a game folder or scene file")
                : FromFolder(demo);
        }

        var path = Path.GetFullPath(argument);
        if (Directory.Exists(path))
        {
            return FromFolder(path);
        }

        if (File.Exists(path))
        {
            return path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
                ? (new GameTarget(GameFolderOf(path), path, false), null)
                : (null, $"{path} is not a scene file (*.scene.json) or a game folder");
        }

        return (null, $"{path} does not exist: give a game folder or a scene file");
    }

    /// <summary>The first folder holding the demo, walking up from each start folder.</summary>
    public static string? FindDemo(IEnumerable<string> searchFrom)
    {
        ArgumentNullException.ThrowIfNull(searchFrom);
        foreach (var start in searchFrom)
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, DemoFolder);
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    private static (GameTarget?, string?) FromFolder(string folder)
    {
        var first = Path.Combine(folder, FirstScene);
        var demo = Path.Combine(folder, DemoScene);
        return (new GameTarget(folder, File.Exists(first) ? first : null, true, File.Exists(demo) ? demo : null), null);
    }

    /// <summary>A scene inside a "scenes" folder belongs to the game folder above it; otherwise to its own folder.</summary>
    private static string GameFolderOf(string sceneFile)
    {
        var folder = Path.GetDirectoryName(sceneFile)!;
        return string.Equals(Path.GetFileName(folder), "scenes", StringComparison.OrdinalIgnoreCase)
            ? Path.GetDirectoryName(folder) ?? folder
            : folder;
    }
}
