using Zendra.Host.Core;
using Zendra.Pack;

namespace Zendra.Tests.Shared;

/// <summary>Packs a game folder (the demo's by default) as the packer tool does; linked into the test projects that run packages.</summary>
public static class DemoPackage
{
    /// <summary>Packs the demo into <paramref name="root"/>/package (its update-server tree into root/server) and returns the package folder.</summary>
    public static string Pack(string root)
    {
        var package = Path.Combine(root, "package");
        Pack(package, Path.Combine(root, "server"));
        return package;
    }

    /// <summary>Packs <paramref name="game"/> (the demo when null) with the default script word.</summary>
    public static PackResult Pack(string outFolder, string serverFolder, string? game = null, string? server = null, bool? looseScripts = null) =>
        new GamePacker(
            new PackOptions
            {
                GameFolder = game ?? DemoGame.Folder,
                OutFolder = outFolder,
                ServerFolder = serverFolder,
                ScriptWord = AppConst.DefaultScriptMaskWord,
                Server = server,
                LooseScripts = looseScripts,
            },
            new ConsoleProgress(TextWriter.Null, interactive: false)).Pack();
}
