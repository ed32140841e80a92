using System.Runtime.CompilerServices;

namespace Zendra.Desktop.Tests;

/// <summary>The UI demo scene of the demo game in this checkout.</summary>
internal static class DemoScene
{
    // The build output may live outside the checkout: look above the sources too.
    public static string GameFolder => GameLocator.FindDemo([AppContext.BaseDirectory, SourceFolder()])
        ?? throw new DirectoryNotFoundException("samples/demo-game not found above " + AppContext.BaseDirectory);

    public static string File => Path.Combine(GameFolder, GameLocator.DemoScene);

    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file) ?? ".";
}
