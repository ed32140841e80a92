/*
 * Runs a small game, rewrites its Lua files on disk and checks what ScriptReloader does to the
 * live state. Started boots the game and hangs a reloader on a HotReloadBehaviour. From there a
 * change is picked up in one of three ways: by the file watcher and the next frame, by a direct
 * call to ReloadChanged, or by ReloadAll on the behaviour. Lua and Number read the state back. The
 * failing cases check that old code, old tables and the error lines on screen survive until a good
 * file is saved.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script;

/// <summary>Hot reload in a running game: module files edited between frames, as an editor saves them.</summary>
[Collection(HostCollection.Name)]
public sealed class ScriptReloaderTests
{
    /// <summary>
    /// Limit for waiting on the file watcher, whose notice arrives at no fixed moment after the
    /// save.
    /// </summary>
    private static readonly TimeSpan s_watchLimit = TimeSpan.FromSeconds(10);

    // A module with state, a listener registered by function value, a reference kept in another
    // module's local and one the host keeps: all must see the new code.
    private const string Counter = """
        Counter = Counter or { ticks = 0, said = {} }
        function Counter.Tick() Counter.ticks = Counter.ticks + 1 end
        function Counter.Word() return "old" end
        function Counter.OnReload() Counter.reloaded = (Counter.reloaded or 0) + 1 end
        return Counter
        """;

    /// <summary>
    /// Keeps function values rather than names: word is a local copy of Counter.Word, and
    /// UpdateBeat holds Counter.Tick itself. Replacing the fields of Counter alone would leave both
    /// on the old code.
    /// </summary>
    private const string Game = """
        require "Logic.Counter"
        local word = Counter.Word
        function Game.Say() return word() end
        function Game.OnInitOK() UpdateBeat:Add(Counter.Tick) end
        """;

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_saved_module_runs_its_new_functions_through_old_references_and_keeps_its_state(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var counterFile = host.WriteScript("Logic/Counter", Counter);
        host.WriteGame(game: Game);
        var reloader = Started(host);
        host.Step(5);
        var lua = Lua(host);
        // A second global pointing at the same table lets the test see later whether Counter was
        // replaced or updated in place.
        lua.DoString("CounterBefore = Counter");
        using var heldByHost = lua.GetFunction("Counter.Word")!;

        File.WriteAllText(counterFile, Counter.Replace("Counter.ticks + 1", "Counter.ticks + 100", StringComparison.Ordinal).Replace("\"old\"", "\"new\"", StringComparison.Ordinal));
        // The step may only follow once the change is pending. If it came earlier, the frame would
        // find nothing to reload and the asserts would see the old code.
        WaitForWatcher(reloader);
        host.Step();
        var ticksAfterReload = Number(lua, "return Counter.ticks");
        host.Step();

        Assert.Equal(1, reloader.Reloads);
        Assert.Equal("new", lua.DoString("return Game.Say()")[0]);
        Assert.Equal("new", heldByHost.Invoke());
        // The range allows the reload to fall before or after that frame's tick. From 5 earlier
        // ticks the frame gives 6 with the old function or 105 with the new one; from 6 it gives 7
        // or 106.
        Assert.InRange(ticksAfterReload, 6, 106);
        // Exactly 100 more shows that the listener runs once, with the new code, and was not
        // registered a second time next to the old one.
        Assert.Equal(ticksAfterReload + 100, Number(lua, "return Counter.ticks"));
        Assert.Equal(true, lua.DoString("return rawequal(Counter, CounterBefore)")[0]);
        Assert.Equal(1, Number(lua, "return Counter.reloaded"));
    }

    [Fact]
    public void A_syntax_error_keeps_the_old_code_and_shows_the_error_until_the_file_is_fixed()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        host.GameManagerObject!.AddComponent<LogFileManager>();
        // Adds a function that raises from within the counter's own file, so that an error on
        // screen can be traced to that file later.
        var broken = Counter.Replace("return Counter", "function Counter.Broken() error('counter broke') end\nreturn Counter", StringComparison.Ordinal);
        var counterFile = host.WriteScript("Logic/Counter", broken);
        host.WriteGame(game: Game + """

            function Game.Fail(t) return t.x.y end
            local frame = 0
            function Game.FailTwice()
              frame = frame + 1
              if frame == 1 then Counter.Broken() elseif frame == 2 then Game.Fail({}) end
            end
            """);
        var reloader = Started(host);
        var lua = Lua(host);

        // On screen before the fix: an error raised in the counter's file and one in another file only.
        lua.DoString("UpdateBeat:Add(Game.FailTwice)");
        // Frame one raises in Logic/Counter.lua, frame two in Logic/Game.lua, where t.x is nil for
        // an empty table; frame three raises nothing.
        host.Step(3);
        File.WriteAllText(counterFile, broken.Replace("return \"old\"", "return \"new\" +", StringComparison.Ordinal));
        // ReloadChanged looks for changed files itself, so no wait for the watcher is needed. It
        // returns how many files were reloaded, and a file that fails does not count.
        Assert.Equal(0, reloader.ReloadChanged());

        var error = Assert.Single(log.Entries, e => e.Message.StartsWith("reload of Logic/Counter.lua failed, the old code stays: ", StringComparison.Ordinal));
        Assert.True(error.IsScriptError);
        // Word stands on the third line of the module, where the dangling plus makes the syntax
        // error.
        Assert.Contains("Logic/Counter.lua:3:", error.Message, StringComparison.Ordinal);
        Assert.Contains(LogFileManager.mLines, l => l.StartsWith("reload of Logic/Counter.lua failed", StringComparison.Ordinal));
        // Three errors are on screen, the two raised in frames and the failed reload, each taking
        // two lines: its message and its stack.
        Assert.Equal(6, LogFileManager.mLines.Count);
        Assert.Equal("old", lua.DoString("return Game.Say()")[0]);

        // Fixed: the counter's errors leave the screen, the other file's error stays with its stack.
        File.WriteAllText(counterFile, Counter.Replace("\"old\"", "\"fixed\"", StringComparison.Ordinal));
        Assert.Equal(1, reloader.ReloadChanged());
        Assert.Equal("fixed", lua.DoString("return Game.Say()")[0]);
        var left = LogFileManager.mLines;
        // The two errors from the counter's file are gone with their stacks, which leaves one
        // message and one stack from the game's file.
        Assert.Equal(2, left.Count);
        Assert.Contains("Logic/Game.lua:", left[0], StringComparison.Ordinal);
        Assert.DoesNotContain(left, l => l.Contains("Counter", StringComparison.Ordinal));
    }

    [Fact]
    public void A_module_failing_while_it_runs_again_puts_back_what_it_replaced()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        var counterFile = host.WriteScript("Logic/Counter", Counter);
        host.WriteGame(game: Game);
        var reloader = Started(host);
        var lua = Lua(host);
        lua.DoString("CounterBefore = Counter");

        // The new code swaps the global Counter for another table before it fails, so keeping the
        // old functions is not enough: the global must be put back as well.
        File.WriteAllText(counterFile, "Counter = { broken = true }\nlocal function fail() error('half way') end\nfail()");
        Assert.Equal(0, reloader.ReloadChanged());

        var error = Assert.Single(log.Entries, e => e.Message.Contains("half way", StringComparison.Ordinal));
        // The stack must be taken where the error was raised, with fail still on it.
        Assert.Contains("Logic/Counter.lua:2: in function 'fail'", error.StackTrace, StringComparison.Ordinal);
        Assert.Equal(true, lua.DoString("return rawequal(Counter, CounterBefore)")[0]);
        Assert.Equal("old", lua.DoString("return Game.Say()")[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_start_that_failed_on_a_script_error_runs_again_once_the_file_is_fixed(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        using var log = new LogRecorder();
        const string Counted = "Game = Game or {} function Game.OnInitOK() Started = (Started or 0) + 1 end";
        // The doubled equals sign stops the whole file from compiling, so OnInitOK is never
        // defined and the start cannot finish.
        host.WriteGame(game: "function Game.OnInitOK() Started = (Started or 0) + 1 end\nlocal broken = = 1");
        var reloader = Started(host);
        host.Step(120);
        Assert.NotNull(host.Runtime.StartFailure);
        Assert.False(GameManager.initialize);
        var hot = host.GameManagerObject!.GetComponent<HotReloadBehaviour>()!;

        // The file reloads, but the start still fails (in OnInitOK now): it says so and waits for the next save.
        host.WriteScript("Logic/Game", "Game = {} function Game.OnInitOK() error('not yet') end");
        // ReloadAll also tries the failed start again, within the call: the message is checked
        // without another frame in between.
        hot.ReloadAll();
        Assert.Contains(log.Entries, e => e.Message.StartsWith("the game's start failed again after the reload: ", StringComparison.Ordinal) && e.Message.Contains("not yet", StringComparison.Ordinal));
        Assert.NotNull(host.Runtime.StartFailure);
        Assert.False(GameManager.initialize);

        host.WriteScript("Logic/Game", Counted);
        hot.ReloadAll();
        // The second attempt gets frames to run to its end before initialize is checked.
        host.Step(120);

        Assert.True(GameManager.initialize);
        Assert.Null(host.Runtime.StartFailure);
        // One means that OnInitOK ran only in the attempt that succeeded; the failed ones never
        // reached the counter.
        Assert.Equal(1.0, Lua(host).DoString("return Started")[0]);
        // Starting again must not add a second reload component to the object.
        Assert.Single(host.GameManagerObject.GetComponents<HotReloadBehaviour>());

        // Started now: a later save runs that file alone, not the start.
        host.WriteScript("Logic/Game", Counted + " -- saved again");
        Assert.Equal(1, reloader.ReloadChanged());
        host.WriteScript("Logic/Game", Counted + " -- and again");
        hot.ReloadAll();
        Assert.Equal(1.0, Lua(host).DoString("return Started")[0]);
    }

    [Fact]
    public void Files_the_game_never_loaded_and_unchanged_files_are_not_run()
    {
        using var host = new HostFixture();
        host.WriteScript("Logic/Counter", Counter);
        host.WriteGame(game: Game);
        var reloader = Started(host);
        // Written after the start and required by no module, so it counts as new on disk but not
        // as loaded. Logic/Counter is loaded but unchanged.
        host.WriteScript("Logic/Unused", "Unused = true");

        Assert.Equal(0, reloader.ReloadChanged());
        Assert.Null(Lua(host).DoString("return Unused")[0]);
    }

    /// <summary>
    /// Adds Main and steps one frame first, because the Lua manager fetched next must exist by
    /// then. The reloader watches the host's script folder and is given to the behaviour, which
    /// applies pending changes as frames pass.
    /// </summary>
    private static ScriptReloader Started(HostFixture host)
    {
        host.GameManagerObject!.AddComponent<Main>();
        host.Step();
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var hot = host.GameManagerObject.AddComponent<HotReloadBehaviour>();
        hot.Reloader = new ScriptReloader(manager.lua!, manager.loader!, [host.ScriptFolder]);
        return hot.Reloader;
    }

    private static LuaState Lua(HostFixture host) => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;

    private static double Number(LuaState lua, string code) => Convert.ToDouble(lua.DoString(code)[0], System.Globalization.CultureInfo.InvariantCulture);

    private static void WaitForWatcher(ScriptReloader reloader) =>
        Wait.Until(() => reloader.HasPending, "the file watcher to report the save", s_watchLimit);
}
