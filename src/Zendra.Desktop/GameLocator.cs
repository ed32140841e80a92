namespace Zendra.Desktop;

/// <summary>
/// Turns the command line's game argument into a <see cref="GameTarget"/>: a package folder, a
/// scene file, or (with no argument) the demo game found beside the executable or in the
/// source tree it was built from.
/// </summary>
public static class GameLocator
{
    public const string DemoFolder = "samples/demo-game";

    /// <summary>The scene a game starts with: shipped beside the package's content, or among its built-in resources.</summary>
    public const string FirstScene = "scenes/first.scene.json";

    /// <summary>Where a package keeps its built-in resources.</summary>
    public const string ResourcesFolder = "Resources";

    /// <summary>The demo game's UI demo scene (image, texts and controls), run as a scene file.</summary>
    public const string DemoScene = "scenes/ui-demo.scene.json";

    /// <summary>The environment variable naming the game run when none is given (./run.sh points it at the packed demo).</summary>
    public const string DefaultGameVariable = "ZENDRA_GAME";

    /// <summary>The target, or an error that tells the user what was wrong.</summary>
    public static (GameTarget? Target, string? Error) Resolve(string? argument, IEnumerable<string> searchFrom)
    {
        ArgumentNullException.ThrowIfNull(searchFrom);
        if (string.IsNullOrWhiteSpace(argument))
        {
            argument = Environment.GetEnvironmentVariable(DefaultGameVariable);
        }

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
        var shipped = Path.Combine(folder, FirstScene);
        var builtIn = Path.Combine(folder, ResourcesFolder, FirstScene);
        var first = File.Exists(shipped) ? shipped : File.Exists(builtIn) ? builtIn : null;
        return (new GameTarget(folder, first, true), null);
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
