using Zendra.Host.Core;
using Zendra.Pack;
using Zendra.Tests.Shared;

namespace Zendra.EndToEnd.Tests.Demo;

/// <summary>Packs the demo game's source folder into a package (and its update-server tree) under a temp root.</summary>
internal static class DemoPackage
{
    public static string Pack(string root)
    {
        var package = Path.Combine(root, "package");
        new GamePacker(
            new PackOptions
            {
                GameFolder = DemoGame.Folder,
                OutFolder = package,
                ServerFolder = Path.Combine(root, "server"),
                ScriptWord = AppConst.DefaultScriptMaskWord,
            },
            new ConsoleProgress(TextWriter.Null, interactive: false)).Pack();
        return package;
    }
}
