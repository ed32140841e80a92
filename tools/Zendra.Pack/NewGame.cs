/*
 * Writes a starter game from text templates held as constants. Write checks the name and the
 * target folder first, puts the name into two of the templates and then saves the five files. The
 * templates depend on one another: the Lua game module looks up an object that the scene defines,
 * and the layout names the folders the other files are written to. Renaming something in one of
 * them means changing its partner too.
 */
using System.Text.RegularExpressions;

namespace Zendra.Pack;

/// <summary>
/// The smallest game that runs: the first scene with the objects the host needs, "Main.lua",
/// "Logic/Game" with one button, a stub "Logic/Network" (the start-up calls both modules) and the
/// bundle layout the packing tool reads.
/// </summary>
public static partial class NewGame
{
    /// <summary>Writes the game into <paramref name="folder"/> (which must not exist or be empty); the files written.</summary>
    public static IReadOnlyList<string> Write(string folder, string name)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(name);
        // The name ends up in Lua strings and in JSON without escaping, so the pattern has to keep
        // out quotes and backslashes.
        if (!NamePattern().IsMatch(name))
        {
            throw new PackException($"\"{name}\" cannot name a game: use letters, digits, \"-\" and \"_\" (it becomes the folder and the game id)");
        }

        var full = Path.GetFullPath(folder);
        // Stands before the first write, so existing work is not overwritten. A folder that exists
        // but is empty is accepted.
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
        {
            throw new PackException($"{full}: the folder is not empty; a new game needs a folder of its own");
        }

        // The game id gets "_" for each "-", because "-" separates the fields of the ini file and
        // IniSettings.ToLine refuses it: "my-game" keeps its name in the log texts but has the id
        // "my_game". Both replacements respect letter case, so lower-case "name" in a template is
        // left alone.
        var files = new (string Path, string Text)[]
        {
            ("scenes/first.scene.json", FirstScene),
            ("lua/Main.lua", Main),
            ("lua/Logic/Game.lua", Game.Replace("NAME", name, StringComparison.Ordinal)),
            ("lua/Logic/Network.lua", Network),
            ("bundles.json", Layout.Replace("GAMEID", name.Replace('-', '_'), StringComparison.Ordinal)),
        };
        foreach (var (relative, text) in files)
        {
            var path = Path.Combine(full, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Raw string literals carry the line endings of the source file, so they are
            // normalised to make the written files the same wherever the tool was built.
            File.WriteAllText(path, text.ReplaceLineEndings("\n"));
        }

        return [.. files.Select(f => Path.Combine(full, f.Path))];
    }

    /// <summary>
    /// Accepts 1 to 64 characters, the first being a letter or digit: "a" and "my-game_2" match,
    /// while "-x", "my game" and "a.b" do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// The object name "Canvas" must stay, since Game.OnInitOK finds it by that name to attach the
    /// button. The blank line before the closing quotes gives the file its final line break, as in
    /// the other templates.
    /// </summary>
    private const string FirstScene = """
        {
          "scene": "first",
          "objects": [
            { "name": "GameManager", "components": [ { "type": "LogFileManager" }, { "type": "Main" } ] },
            {
              "name": "Canvas",
              "transform": { "type": "RectTransform" },
              "components": [
                { "type": "CanvasScaler", "properties": { "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [ 1280, 720 ], "matchWidthOrHeight": 0.5 } },
                { "type": "GraphicRaycaster" },
                { "type": "Canvas" }
              ]
            },
            { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
            {
              "name": "Camera",
              "tag": "MainCamera",
              "transform": { "position": [ 0, 0, -10 ] },
              "components": [ { "type": "Camera", "properties": { "orthographic": true, "orthographicSize": 5, "backgroundColor": "#202830" } } ]
            }
          ]
        }

        """;

    private const string Main = """
        -- The entry script: the host runs this file, then calls Main(), then loads Logic/Game and
        -- Logic/Network, calls Network.Start() and finally Game.OnInitOK().
        function Main()
        end

        """;

    /// <summary>
    /// "Game or" keeps the existing table when the file is reloaded, so the click count survives
    /// while the functions are replaced. Write puts the game's name into the two log lines.
    /// </summary>
    private const string Game = """
        -- The game module. Save this file while the game runs from its folder and it reloads.
        local Util = Zendra.Util

        Game = Game or { clicks = 0 }

        function Game.OnClick()
          Game.clicks = Game.clicks + 1
          Game.label.text = "Clicked " .. Game.clicks .. " time(s)"
          Util.Log("NAME: click " .. Game.clicks)
        end

        function Game.OnInitOK()
          local canvas = GameObject.Find("Canvas")
          local go = GameObject.New("Button")
          go.transform:SetParent(canvas.transform, false)
          go:AddComponent("Image").color = Color.New(0.25, 0.5, 0.85, 1)
          go:GetComponent("RectTransform").sizeDelta = Vector2.New(320, 80)
          local button = go:AddComponent("Button")

          local text = GameObject.New("Label")
          text.transform:SetParent(go.transform, false)
          Game.label = text:AddComponent("Text")
          text:GetComponent("RectTransform").sizeDelta = Vector2.New(320, 80)
          Game.label.text = "Click me"
          Game.label.fontSize = 28
          Game.label.color = Color.New(1, 1, 1, 1)
          Game.label.alignment = 4
          Game.label.raycastTarget = false

          -- A function value, not a name: after a reload the host's reference runs the new one.
          button.onClick:AddListener(Game.OnClick)
          Util.Log("NAME: ready")
        end

        return Game

        """;

    /// <summary>
    /// The empty functions have to exist because the start-up calls into this module even when the
    /// game uses no network.
    /// </summary>
    private const string Network = """
        -- The network module: the host calls Start() once and OnSocket(code, message) for each
        -- connection event (101 connected, 104 a message, ...). This one talks to no server.
        Network = Network or {}

        function Network.Start()
        end

        function Network.OnSocket(code, message)
        end

        function Network.Unload()
        end

        return Network

        """;

    /// <summary>
    /// "scenes" and "lua" must match the paths in Write. With no bundles listed, packing yields
    /// just the manifest bundle and the script bundle; with no resource folders listed, the absence
    /// of assets/Resources is no error.
    /// </summary>
    private const string Layout = """
        {
          "gameId": "GAMEID",
          "ini": { "server": "http://127.0.0.1:8080", "luaBundleMode": false },
          "scripts": { "folder": "lua", "loose": false },
          "resources": { "root": "assets/Resources", "folders": [] },
          "copy": [ { "from": "scenes", "to": "scenes" } ],
          "bundles": []
        }

        """;
}
