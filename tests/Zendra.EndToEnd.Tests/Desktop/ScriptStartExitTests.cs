/*
 * Builds a very small game in a temporary folder from the Lua text of each row, runs it headless
 * for three frames and checks how the program ends. An error in Main or in Game.OnInitOK must give
 * exit status 1 and name the failing Lua function on the error stream; the row without an error
 * must give 0.
 */
using Xunit;

namespace Zendra.EndToEnd.Tests.Desktop;

/// <summary>A --frames run of a game whose scripts fail to start ends with exit status 1, the Lua frames on the console.</summary>
public sealed class ScriptStartExitTests : IDisposable
{
    private readonly string _game = Directory.CreateTempSubdirectory("zendra-e2e-start-").FullName;

    public static TheoryData<string, string, int, string> Games => new()
    {
        { "local function helper(t) return t.x.y end\nfunction Main() helper({}) end", "function Game.OnInitOK() end", 1, "Main.lua:1: in function 'helper'" },
        { "function Main() end", "local function ok() error('not ready') end\nfunction Game.OnInitOK() ok() end", 1, "Logic/Game.lua:2: in function 'ok'" },
        { "function Main() end", "function Game.OnInitOK() end", 0, "" },
    };

    public void Dispose() => Directory.Delete(_game, recursive: true);

    [Theory]
    [MemberData(nameof(Games))]
    public void A_script_error_in_Main_or_OnInitOK_fails_the_run(string main, string game, int code, string frame)
    {
        Directory.CreateDirectory(Path.Combine(_game, "lua", "Logic"));
        Directory.CreateDirectory(Path.Combine(_game, "scenes"));
        File.Copy(Path.Combine(DemoGame.Folder, "scenes", "first.scene.json"), Path.Combine(_game, "scenes", "first.scene.json"));
        File.WriteAllText(Path.Combine(_game, "lua", "Main.lua"), main);
        // The line put in front moves the row's text down by one: error() stands on the first line
        // of the row's text, so the expected frame says Logic/Game.lua:2.
        File.WriteAllText(Path.Combine(_game, "lua", "Logic", "Game.lua"), "Game = {}\n" + game);
        File.WriteAllText(Path.Combine(_game, "lua", "Logic", "Network.lua"), "Network = {}");

        var run = DesktopProgram.Run([_game, "--headless", "--frames", "3", "--no-embedded-servers"], new Dictionary<string, string?> { ["HOME"] = _game });

        Assert.True(code == run.Code, run.All);
        if (code != 0)
        {
            Assert.Contains("zendra: the game could not start: ", run.Error, StringComparison.Ordinal);
            Assert.Contains(frame, run.Error, StringComparison.Ordinal);
            // A .NET stack trace line starts this way; the Lua frames are wanted, the host's own
            // are not.
            Assert.DoesNotContain("   at Zendra.", run.All, StringComparison.Ordinal);
        }
    }
}
