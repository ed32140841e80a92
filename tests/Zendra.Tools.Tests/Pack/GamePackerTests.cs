/*
 * Packs a small game made by TestGame and inspects what GamePacker leaves on disk: bundles,
 * manifest, scrambled scripts, file lists, settings and the optional archive. Most tests follow
 * one path: pack, open a bundle or file from the output, compare it with the source. The failure
 * tests first damage a source file or the layout, then expect a PackException that names the
 * culprit. Each test has its own TestGame, removed in Dispose, so the damage stays inside one
 * test. Snapshot turns a folder into hashes for the tests that compare whole outputs.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Host.Script;
using Zendra.Pack;

namespace Zendra.Tools.Tests.Pack;

public sealed class GamePackerTests : IDisposable
{
    private readonly TestGame _game = new();

    public GamePackerTests() => Zendra.Engine.Diagnostics.Log.ConsoleSink = false;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Needs an earlier Pack call, since it reads from the output folder. The caller owns the
    /// bundle and disposes it.
    /// </summary>
    private ResourceBundle Open(string file) => ResourceBundle.LoadFromFile(Path.Combine(_game.Streaming, file))!;

    [Fact]
    public void Every_asset_kind_packs_opens_and_loads()
    {
        _game.Pack();

        using var icons = Open("icons.resb");
        // Asset names are the lower-cased path in the game folder with its extension, and the
        // comparison also fixes their order.
        Assert.Equal(["assets/resources/icons/coin.png", "assets/resources/icons/sheet.png"], icons.GetAllAssetNames());
        Assert.Equal((4, 4), (icons.LoadAsset<Texture2D>("assets/resources/icons/coin.png")!.Width, 4));
        var sprite = icons.LoadAsset<Sprite>("assets/resources/icons/sheet.png")!;
        Assert.Equal(new PixelRect(4, 0, 4, 4), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal(50f, sprite.PixelsPerUnit);

        using var ui = Open("ui.resb");
        Assert.Contains("LoginPanel", ui.LoadAsset<TemplateAsset>("assets/resources/ui/loginpanel.prefab")!.Json, StringComparison.Ordinal);

        using var misc = Open("misc.resb");
        Assert.Equal("some notes", misc.LoadAsset<TextAsset>("assets/resources/misc/notes.txt")!.Text);
        Assert.Equal("wav", misc.LoadAsset<AudioClip>("assets/resources/misc/click.wav")!.Format);
        Assert.Contains("additive", misc.LoadAsset<MaterialAsset>("assets/resources/misc/glow.mat")!.Json, StringComparison.Ordinal);
        Assert.Contains("bones", misc.LoadAsset<SkeletonDataAsset>("assets/resources/misc/hero.asset")!.Json, StringComparison.Ordinal);

        // The variant "hd" is part of the bundle's file name but not of the asset name, so the
        // loading code can ask for the same badge whichever variant it opened.
        using var hd = Open("skin.hd.resb");
        Assert.Equal(8, hd.LoadAsset<Texture2D>("assets/resources/skin/badge.png")!.Width);
    }

    [Fact]
    public void The_manifest_bundle_lists_dependencies_and_variants()
    {
        _game.Pack();

        using var bundle = Open(BundleManifest.BundleFileName);
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        // The order is checked too: ui.resb has to come before icons.resb.
        Assert.Equal(["ui.resb", "icons.resb"], manifest.GetAllDependencies("misc.resb"));
        Assert.Equal(["skin.hd.resb", "skin.sd.resb"], manifest.GetAllAssetBundlesWithVariant());
    }

    [Fact]
    public void Scripts_are_scrambled_with_their_asset_name_and_descramble_to_the_source()
    {
        // Loose scripts are asked for as well, so the plain copies can be compared with the source
        // at the end of the loop.
        var result = _game.Pack(loose: true);

        Assert.Equal(2, result.Scripts);
        using var scripts = Open("textureimage.resb");
        foreach (var (script, source) in new[] { ("Main", "lua/Main.lua"), ("Logic/Game", "lua/Logic/Game.lua") })
        {
            var assetName = ScriptScrambler.AssetNameFor(script);
            var stored = scripts.LoadAsset<TextAsset>(assetName)!.GetBytes();
            var original = File.ReadAllBytes(Path.Combine(_game.Game, source));
            // This check must come before Apply, which changes the array in place; afterwards the
            // bytes equal the source.
            Assert.NotEqual(original, stored);
            // Both the asset name and the word go into the scrambling, so the word here has to be
            // the one the test game is packed with.
            ScriptScrambler.Apply(stored, assetName, "testwrd");
            Assert.Equal(original, stored);
            Assert.Equal(original, File.ReadAllBytes(Path.Combine(_game.Streaming, source)));
        }

        Assert.Equal(2, scripts.GetAllAssetNames().Length);
    }

    [Fact]
    public void Loose_scripts_are_shipped_only_when_asked()
    {
        _game.Pack();

        Assert.False(Directory.Exists(Path.Combine(_game.Streaming, "lua")));
    }

    [Fact]
    public void Files_txt_lists_every_packaged_file_with_its_md5_and_the_server_list_matches()
    {
        _game.Pack(loose: true);

        var lines = File.ReadAllLines(Path.Combine(_game.Streaming, "files.txt"));
        // Builds the expected list from the disk. files.txt and ini are left out because the list
        // does not cover them, separators become "/" so the test also holds on Windows, and
        // ordinal sorting gives the order the lines must have.
        var onDisk = Directory.EnumerateFiles(_game.Streaming, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_game.Streaming, f).Replace('\\', '/'))
            .Where(f => f is not "files.txt" and not "ini")
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Equal(onDisk, lines.Select(l => l.Split('|')[0]));
        Assert.Contains("lua/Logic/Game.lua", onDisk);
        foreach (var line in lines)
        {
            // Each line is a path and a lower-case hex MD5 joined by "|".
            var (path, md5) = (line.Split('|')[0], line.Split('|')[1]);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(_game.Streaming, path)))), md5);
        }

        using var list = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_game.Server, "7", "md5list.json")));
        var entries = list.RootElement.GetProperty("md5List").EnumerateArray().ToArray();
        Assert.Equal(lines.Length, entries.Length);
        // Both lists are walked with one index, so the server's list must have the same order as
        // files.txt, not just the same entries. Joining path and hash with "|" rebuilds the
        // matching line.
        for (var i = 0; i < lines.Length; i++)
        {
            var path = entries[i].GetProperty("filePath").GetString()!;
            Assert.Equal(lines[i], path + "|" + entries[i].GetProperty("md5Value").GetString());
            var served = Path.Combine(_game.Server, "7", "files", path);
            // The size is a JSON string, not a number, so the file length is formatted without
            // culture before comparing.
            Assert.Equal(new FileInfo(served).Length.ToString(System.Globalization.CultureInfo.InvariantCulture), entries[i].GetProperty("fileSize").GetString());
            Assert.Equal(File.ReadAllBytes(Path.Combine(_game.Streaming, path)), File.ReadAllBytes(served));
        }

        Assert.Equal(JsonValueKind.String, list.RootElement.GetProperty("timeStr").ValueKind);
    }

    [Fact]
    public void The_settings_file_is_one_line_of_six_fields_without_a_line_break()
    {
        _game.Pack();

        // Fields are separated by dashes, beginning with the layout's server and game id. The
        // exact comparison also rules out a trailing newline.
        Assert.Equal("127.0.0.1:9000-7-false-false-false-true", File.ReadAllText(Path.Combine(_game.Streaming, "ini")));
    }

    [Fact]
    public void Built_in_resources_and_copies_keep_their_paths()
    {
        _game.Pack();

        Assert.True(File.Exists(Path.Combine(_game.Out, "Resources", "ui", "logo.png")));
        Assert.True(File.Exists(Path.Combine(_game.Out, "scenes", "first.scene.json")));
        Assert.True(File.Exists(Path.Combine(_game.Out, "Resources", "images", "tile.png")));
        // The store is asked for the path without its extension, unlike the bundles, where the
        // full name is used.
        Assert.NotNull(new ResourceStore(Path.Combine(_game.Out, "Resources")).Load<Texture2D>("ui/logo"));
    }

    [Fact]
    public void The_same_input_gives_byte_identical_output()
    {
        _game.Pack();
        var second = Path.Combine(_game.Root, "second");
        // The second run writes to other folders, so an output path that leaked into a file would
        // show as a difference. The server tree includes md5list.json, so its timeStr has to be
        // equal in both runs too.
        _game.Pack(second, Path.Combine(_game.Root, "second-server"));

        Assert.Equal(Snapshot(_game.Out), Snapshot(second));
        Assert.Equal(Snapshot(_game.Server), Snapshot(Path.Combine(_game.Root, "second-server")));
    }

    [Fact]
    public void The_android_archive_holds_every_packaged_file_under_assets_and_is_reproducible()
    {
        var first = Path.Combine(_game.Root, "a.zip");
        var second = Path.Combine(_game.Root, "b.zip");
        // Both runs share the game and output folders and differ in the archive name alone, so a
        // difference in bytes would come from the writing of the zip or its contents.
        new GamePacker(Options(first), new ConsoleProgress(TextWriter.Null, false)).Pack();
        new GamePacker(Options(second), new ConsoleProgress(TextWriter.Null, false)).Pack();

        using var zip = System.IO.Compression.ZipFile.OpenRead(first);
        var names = zip.Entries.Select(e => e.FullName).ToArray();
        Assert.Contains("assets/files.txt", names);
        // What lies in StreamingAssets goes under "assets/" in the archive, while Resources keeps
        // its place at the root.
        Assert.Contains("assets/ini", names);
        Assert.Contains("assets/textureimage.resb", names);
        Assert.Contains("Resources/ui/logo.png", names);
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));

        PackOptions Options(string archive) => new()
        {
            GameFolder = _game.Game,
            OutFolder = _game.Out,
            ServerFolder = _game.Server,
            ScriptWord = "testwrd",
            ArchiveFile = archive,
        };
    }

    [Fact]
    public void Packing_again_replaces_what_an_earlier_run_wrote()
    {
        _game.Pack();
        // Two kinds of leftovers are set up: an asset whose source is gone, and a bundle file that
        // no layout entry produces. Neither may survive the second run.
        File.Delete(Path.Combine(_game.Game, "assets/Resources/misc/notes.txt"));
        File.WriteAllText(Path.Combine(_game.Streaming, "stale.resb"), "left over");

        _game.Pack();

        Assert.False(File.Exists(Path.Combine(_game.Streaming, "stale.resb")));
        using var misc = Open("misc.resb");
        Assert.DoesNotContain("assets/resources/misc/notes.txt", misc.GetAllAssetNames());
    }

    /// <summary>
    /// Each row holds the file to write, its content and the name the error must contain. The first
    /// three have unusable content; the last fails by name, because COIN.png in lower case is the
    /// asset name the coin icon already has.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "assets/Resources/icons/broken.png", "not a png", "broken.png" },
        { "assets/Resources/ui/Bad.prefab.json", "{ not json", "Bad.prefab.json" },
        { "assets/Resources/icons/Sheet.png.sprite.json", """{ "rect": [0, 0, 99, 99] }""", "Sheet.png.sprite.json" },
        { "assets/Resources/icons/COIN.png", "", "COIN.png" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_that_cannot_be_packed_fails_with_its_name(string relative, string content, string named)
    {
        // The COIN.png row gets a real one-pixel image in place of its empty text, so the failure
        // comes from the name clash and not from unreadable image data.
        _game.Write(relative, relative.EndsWith("COIN.png", StringComparison.Ordinal) ? PngFile.Solid(1, 1, 0, 0, 0) : Encoding.UTF8.GetBytes(content));

        var error = Assert.Throws<PackException>(() => _game.Pack());

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row replaces one piece of the valid layout and gives the text the error must contain.
    /// The first piece must match TestGame.Layout exactly, or nothing changes and no exception
    /// comes. For example, pointing the misc bundle at the icons folder puts the same files into
    /// two bundles. The game id and server rows hold a dash, the character that separates the
    /// fields of the settings file.
    /// </summary>
    [Theory]
    [InlineData("\"folders\": [\"assets/Resources/icons\"]", "\"folders\": [\"../outside\"]", "../outside")]
    [InlineData("\"folders\": [\"assets/Resources/icons\"]", "\"folders\": [\"/etc\"]", "/etc")]
    [InlineData("\"folders\": [\"assets/Resources/icons\"]", "\"folders\": [\"assets/missing\"]", "assets/missing")]
    [InlineData("\"folders\": [\"assets/Resources/misc\"]", "\"folders\": [\"assets/Resources/icons\"]", "would go into both icons.resb and misc.resb")]
    [InlineData("\"dependencies\": [\"icons\"]", "\"dependencies\": [\"nothere\"]", "nothere")]
    [InlineData("{ \"name\": \"icons\"", "{ \"name\": \"../icons\"", "../icons")]
    [InlineData("\"gameId\": \"7\"", "\"gameId\": \"7-8\"", "7-8")]
    [InlineData("\"server\": \"127.0.0.1:9000\"", "\"server\": \"my-host\"", "my-host")]
    [InlineData("\"to\": \"scenes\"", "\"to\": \"Resources\"", "Resources")]
    [InlineData("\"to\": \"scenes\"", "\"to\": \"StreamingAssets/x\"", "StreamingAssets/x")]
    public void A_layout_that_cannot_be_packed_fails_with_a_clear_reason(string from, string to, string named)
    {
        _game.Write("bundles.json", TestGame.Layout.Replace(from, to, StringComparison.Ordinal));

        var error = Assert.Throws<PackException>(() => _game.Pack());

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_layout_without_a_game_id_is_refused_instead_of_packed_under_another_games_id()
    {
        _game.Write("bundles.json", TestGame.Layout.Replace("\"gameId\": \"7\",", "", StringComparison.Ordinal));

        var error = Assert.Throws<PackException>(() => _game.Pack());

        Assert.Contains("\"gameId\" is missing", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_with_a_syntax_error_stops_the_pack_naming_file_and_line_and_leaves_the_last_package()
    {
        _game.Pack();
        var before = Snapshot(_game.Out);
        _game.Write("lua/Logic/Game.lua", "Game = {}\nfunction Game.OnInitOK(\n  return 1\nend\n");

        var error = Assert.Throws<PackException>(() => _game.Pack());

        Assert.Contains(Path.Combine("lua", "Logic", "Game.lua") + ": Lua syntax error: Logic/Game.lua:3:", error.Message, StringComparison.Ordinal);
        // Equal snapshots mean the script error is raised before the last good package is cleared
        // or partly overwritten.
        Assert.Equal(before, Snapshot(_game.Out));
    }

    [Fact]
    public void A_layout_that_is_not_json_names_the_layout_file()
    {
        _game.Write("bundles.json", "{ nope");

        var error = Assert.Throws<PackException>(() => _game.Pack());

        Assert.Contains("bundles.json", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_output_folder_may_not_be_the_game_folder()
    {
        var error = Assert.Throws<PackException>(() => _game.Pack(outFolder: _game.Game));

        Assert.Contains("output folder", error.Message, StringComparison.Ordinal);
        // Packing replaces what is in the output folder, so the refusal has to come before any
        // source file is touched.
        Assert.True(File.Exists(Path.Combine(_game.Game, "bundles.json")));
    }

    /// <summary>
    /// Maps each relative path to the SHA-256 of its content. Relative keys let two different
    /// folders compare equal, and a missing, extra or changed file makes the dictionaries differ.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
}
