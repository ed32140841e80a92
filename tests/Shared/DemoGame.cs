using System.Runtime.CompilerServices;

namespace Zendra.Tests.Shared;

/// <summary>Finds the demo game's source folder in this checkout; linked into the test projects that run it.</summary>
public static class DemoGame
{
    // The demo's bundle layout file tells its folder from an empty one of the same name.
    private const string MarkerFile = "bundles.json";

    /// <summary>samples/demo-game above the test output or above this source file (the build output may live outside the checkout).</summary>
    public static string Folder => Find();

    private static string Find([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? "." })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "demo-game");
                if (File.Exists(Path.Combine(candidate, MarkerFile)))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("samples/demo-game not found above " + AppContext.BaseDirectory);
    }
}
