/*
 * Builds a complete small game on disk in its constructor, so a test can add or overwrite files
 * with Write and then run the real packer with Pack. The game, the output and the server folder
 * all sit under one uniquely named root, which keeps parallel tests apart and lets Dispose remove
 * everything with one delete. Files have to be written before Pack is called, since the packer
 * works from what is in the folder.
 */
using System.Text;
using Zendra.Pack;

namespace Zendra.Tools.Tests.Pack;

/// <summary>A small game folder in a temp folder, with every asset kind, and a place to pack it to.</summary>
public sealed class TestGame : IDisposable
{
    /// <summary>
    /// The bundles form a dependency chain, misc on ui and ui on icons. The two "skin" entries
    /// share a name and differ by variant, each with its own root, so the paths below those roots
    /// can be identical.
    /// </summary>
    public const string Layout = """
        {
          "gameId": "7",
          "ini": { "server": "127.0.0.1:9000", "luaBundleMode": true, "showFps": false },
          "scripts": { "folder": "lua" },
          "resources": { "root": "assets/Builtin", "folders": ["assets/Builtin"] },
          "copy": [{ "from": "scenes", "to": "scenes" }, { "from": "images", "to": "Resources/images" }],
          "bundles": [
            { "name": "icons", "folders": ["assets/Resources/icons"] },
            { "name": "ui", "folders": ["assets/Resources/ui"], "dependencies": ["icons"] },
            { "name": "misc", "folders": ["assets/Resources/misc"], "dependencies": ["ui"] },
            { "name": "skin", "variant": "hd", "root": "assets/hd", "folders": ["assets/hd"] },
            { "name": "skin", "variant": "sd", "root": "assets/sd", "folders": ["assets/sd"] }
          ]
        }
        """;

    public TestGame()
    {
        Root = Path.Combine(Path.GetTempPath(), "zendra-pack-" + Guid.NewGuid().ToString("N"));
        Game = Path.Combine(Root, "game");
        // Write resolves paths against Game, so Root and Game must be set before this first call.
        Write("bundles.json", Layout);
        Write("lua/Main.lua", "function Main() print('hello') end\n");
        // The non-ASCII comment puts multi-byte UTF-8 into a script, so its byte length differs
        // from its character count.
        Write("lua/Logic/Game.lua", "Game = {} -- 游戏\n");
        Write("lua/readme.txt", "not a script");
        Write("assets/Resources/icons/coin.png", PngFile.Solid(4, 4, 250, 200, 0));
        Write("assets/Resources/icons/Sheet.png", PngFile.Solid(8, 4, 10, 20, 30));
        // The rectangle starts at x 4 and is 4 wide, which selects the right half of the 8 by 4
        // sheet.
        Write("assets/Resources/icons/Sheet.png.sprite.json", """{ "rect": [4, 0, 4, 4], "pivot": [0, 0], "ppu": 50 }""");
        Write("assets/Resources/icons/coin.png.meta", "ignored");
        Write("assets/Resources/ui/LoginPanel.prefab.json", """{ "name": "LoginPanel", "children": [{ "name": "Title" }] }""");
        Write("assets/Resources/misc/notes.txt", "some notes");
        Write("assets/Resources/misc/click.wav", [82, 73, 70, 70, 0, 0, 0, 0]);
        Write("assets/Resources/misc/glow.mat.json", """{ "shader": "additive" }""");
        Write("assets/Resources/misc/hero.asset.json", """{ "bones": [] }""");
        // Both badges are assets/Resources/skin/badge.png below their variant's root; the widths,
        // 8 for hd and 4 for sd, tell which one was loaded.
        Write("assets/hd/assets/Resources/skin/badge.png", PngFile.Solid(8, 8, 0, 200, 0));
        Write("assets/sd/assets/Resources/skin/badge.png", PngFile.Solid(4, 4, 0, 200, 0));
        Write("assets/Builtin/ui/logo.png", PngFile.Solid(2, 2, 1, 2, 3));
        Write("scenes/first.scene.json", "{}");
        Write("images/tile.png", PngFile.Solid(2, 2, 9, 9, 9));
        Out = Path.Combine(Root, "out");
        Server = Path.Combine(Root, "server");
    }

    public string Root { get; }

    public string Game { get; }

    public string Out { get; }

    public string Server { get; }

    /// <summary>
    /// Follows the default Out folder only; a test that passes its own outFolder to Pack must build
    /// this path itself.
    /// </summary>
    public string Streaming => Path.Combine(Out, "StreamingAssets");

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, so a test can override any
    /// file the constructor wrote, bundles.json included.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Every call makes a new packer, so a test can pack repeatedly, to the same folders or to
    /// others. Omitted folders fall back to Out and Server, whereas a null loose is handed on as
    /// null and not turned into false.
    /// </summary>
    public PackResult Pack(string? outFolder = null, string? serverFolder = null, bool? loose = null) =>
        new GamePacker(
            new PackOptions
            {
                GameFolder = Game,
                OutFolder = outFolder ?? Out,
                ServerFolder = serverFolder ?? Server,
                ScriptWord = "testwrd",
                LooseScripts = loose,
            },
            new ConsoleProgress(TextWriter.Null, interactive: false)).Pack();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
