/*
 * Drives the developer console through the headless keyboard and through Evaluate. Most tests
 * write a minimal game, add Main to bring up the scripts and DevConsole beside it, and step once
 * so that both have started before any input. Typed text is handled during a frame, so each line
 * is followed by a step; Evaluate returns its answer at once and needs no open console.
 */
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Diag;

/// <summary>The console typed into like a player would: the key, the text, Enter; lines run in the game's VM.</summary>
[Collection(HostCollection.Name)]
public sealed class DevConsoleTests
{
    [Fact]
    public void Typed_lines_run_in_the_games_vm_and_their_results_are_shown()
    {
        using var host = new HostFixture();
        host.WriteGame(game: "Game.frames = 41 function Game.OnInitOK() end");
        host.GameManagerObject!.AddComponent<Main>();
        var console = host.GameManagerObject.AddComponent<DevConsole>();
        var input = (HeadlessInput)host.World.Backends.Input;
        host.Step();
        Assert.False(console.Open);

        input.PressKey(DevConsole.ToggleKey);
        // A real keyboard sends the character along with the toggle key. It must not land in the
        // input line, or the first echoed prompt would not read "> return 1+1".
        input.Type("`");
        host.Step();
        input.ReleaseKey(DevConsole.ToggleKey);
        foreach (var line in new[] { "return 1+1", "Game.frames = Game.frames + 1", "Game.frames", "nil + 1", "print('hi', 1, nil)", "Game.frames" })
        {
            input.Type(line + "\n");
            host.Step();
        }

        Assert.True(console.Open);
        var lines = console.Lines;
        Assert.Equal("2", After(lines, "> return 1+1"));
        // 41 was set by the game script and raised by one on the typed line before, so 42 shows
        // that the console works on the game's own globals.
        Assert.Equal("42", After(lines, "> Game.frames"));
        Assert.StartsWith("error: console:1: attempt to perform arithmetic on a nil value", After(lines, "> nil + 1"), StringComparison.Ordinal);

        // A statement adds no line of its own; what it printed comes through the log, tabs laid out.
        Assert.Equal("> Game.frames", After(lines, "> Game.frames = Game.frames + 1"));
        // Tabs are laid out to stops of four columns: "hi" gets two spaces, "1" gets three.
        Assert.Equal("hi  1   nil", After(lines, "> print('hi', 1, nil)"));
        Assert.Contains(Drawn.Texts(host.World), t => t.Text == "> _");
    }

    [Fact]
    public void Up_and_down_bring_back_the_lines_run_before()
    {
        using var host = new HostFixture();
        host.WriteGame(game: "function Game.OnInitOK() end");
        host.GameManagerObject!.AddComponent<Main>();
        var console = host.GameManagerObject.AddComponent<DevConsole>();
        var input = (HeadlessInput)host.World.Backends.Input;
        host.Step();
        Tap(host, input, DevConsole.ToggleKey);
        foreach (var line in new[] { "x = 1", "x = 2", "x = 2", "return x" })
        {
            input.Type(line + "\n");
            host.Step();
        }

        // A line run twice in a row is kept once; Down past the newest gives an empty line again.
        var seen = new List<string>();
        // Four Ups meet only three stored lines, so the fourth stays on the oldest, "x = 1". Three
        // Downs then pass "x = 2" and "return x" and end on the empty line.
        foreach (var key in new[] { KeyCode.UpArrow, KeyCode.UpArrow, KeyCode.UpArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow })
        {
            Tap(host, input, key);
            seen.Add(console.Input);
        }

        Assert.Equal(["return x", "x = 2", "x = 1", "x = 1", "x = 2", "return x", ""], seen);

        Tap(host, input, KeyCode.UpArrow);
        input.Type("\n");
        host.Step();
        // One echo comes from typing the line and one from running the recalled copy with Enter.
        Assert.Equal(2, console.Lines.Count(l => l == "> return x"));
    }

    /// <summary>
    /// A bare list such as 1, 'a', nil is read as an expression, and its results are joined by two
    /// spaces. Strings are bare at the top level but quoted inside a table. In a table the numbered
    /// part comes first, a nested table shrinks to {…}, and after 20 items the rest becomes a
    /// single …. A __tostring metamethod takes precedence over listing the contents.
    /// </summary>
    [Theory]
    [InlineData("return 1+1", "2")]
    [InlineData("1, 'a', nil", "1  a  nil")]
    [InlineData("local t = {} return #t", "0")]
    [InlineData("return {1, 'two', x = 3, [true] = {}}", "{1, \"two\", [true] = {…}, x = 3}")]
    [InlineData("return setmetatable({}, { __tostring = function() return 'a board' end })", "a board")]
    [InlineData("local t = {} for i = 1, 25 do t[i] = i end return t", "{1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, …}")]
    [InlineData("return {}", "{}")]
    [InlineData("error('stop')", "error: console:1: stop")]
    [InlineData("return (", "error: console:1: unexpected symbol near '<eof>'")]
    public void Evaluate_reads_expressions_and_statements(string line, string expected)
    {
        using var host = new HostFixture();
        host.WriteGame(game: "function Game.OnInitOK() end");
        host.GameManagerObject!.AddComponent<Main>();
        var console = host.GameManagerObject.AddComponent<DevConsole>();
        host.Step();

        Assert.Equal(expected, console.Evaluate(line));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_line_that_runs_on_is_stopped_and_the_game_goes_on(Zendra.Lua.LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        host.WriteGame(game: "function Game.OnInitOK() end");
        host.GameManagerObject!.AddComponent<Main>();
        var console = host.GameManagerObject.AddComponent<DevConsole>();
        console.TimeLimitSeconds = 1;
        host.Step();

        Assert.Equal("error: the line ran for more than 1 s and was stopped", console.Evaluate("local n = 0 while true do n = n + 1 end"));
        // The stopped line must leave the VM usable: a finite loop still gives its result, and the
        // host can step another frame.
        Assert.Equal("3", console.Evaluate("local n = 0 for i = 1, 3 do n = n + 1 end return n"));
        host.Step();
    }

    [Fact]
    public void Without_the_scripts_the_console_says_so()
    {
        using var host = new HostFixture();
        // Main is not added, so no script VM is running, and Evaluate has to answer with an error
        // text instead of throwing.
        var console = host.GameManagerObject!.AddComponent<DevConsole>();

        Assert.Equal("error: the scripts are not running", console.Evaluate("return 1"));
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so that the next tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(HostFixture host, HeadlessInput input, KeyCode key)
    {
        input.PressKey(key);
        host.Step();
        input.ReleaseKey(key);
        host.Step();
    }

    /// <summary>
    /// Returns the line below the first occurrence of the prompt. For "&gt; Game.frames", typed
    /// twice, that is the earlier one.
    /// </summary>
    private static string After(IReadOnlyList<string> lines, string prompt) => lines[lines.ToList().IndexOf(prompt) + 1];
}
