/*
 * Runs Lua chunks inside a headless host and checks what they return or leave behind in the C#
 * statics. Each test builds a HostFixture first and then takes its VM from a LuaManager, which
 * needs the fixture's GameManager object to live on. A chunk hands its findings back as a return
 * list, which arrives as an object array with Lua numbers as doubles, hence expected values such
 * as 1.0. Globals set by one chunk can be read by a later chunk in the same VM.
 */
using Xunit;
using Zendra.Engine.Platform;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.Host.Tests.Core;

/// <summary>The core helpers, constants and the game manager as scripts use them.</summary>
[Collection(HostCollection.Name)]
public sealed class CoreLuaTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Util_walks_the_hierarchy_converts_numbers_and_reads_files(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm();
        // root and walked are globals because the second chunk reads them after a frame has
        // passed. C hangs under A, so 'A/C' walks two levels down, and root has no parent, so it
        // has no peer to find.
        lua.DoString("""
            local U = Zendra.Util
            root = GameObject.New('Root')
            local a = GameObject.New('A')
            local b = GameObject.New('B')
            local c = GameObject.New('C')
            a.transform:SetParent(root.transform, false)
            b.transform:SetParent(root.transform, false)
            c.transform:SetParent(a.transform, false)
            walked = { U.Child(root, 'A/C') == c, U.Child(root.transform, 'A') == a, U.Child(root, 'A/X') == nil,
              U.Peer(a, 'B') == b, U.Peer(root, 'B') == nil }
            U.ClearChild(root)
            """);
        // The child count is read only after a frame has run, so that the destruction requested by
        // ClearChild has taken effect.
        host.Step();

        // The path is built by plain concatenation, so DataPath has to end with a separator.
        var path = Util.DataPath + "note.txt";
        File.WriteAllText(path, "abc");
        // pcall yields two values, false and the error, and they fill slots 11 and 12. The clock
        // and constructor checks therefore land in slots 13 and 14.
        var results = lua.DoString($$"""
            local U = Zendra.Util
            local okMissing, missing = pcall(U.md5file, '{{Util.DataPath}}none.txt')
            local now = U.GetTime()
            return walked[1], walked[2], walked[3], walked[4], walked[5], root.transform.childCount,
              U.Long(1099511627776), U.Long('42'), U.Int(2.5),
              U.md5file('{{path}}'), U.GetFileText('{{path}}'), okMissing, missing,
              math.abs(now / 1000 - os.time()) < 60, tostring(U.New()) ~= nil
            """);

        // 1099511627776 is 2 to the power 40, too large for 32 bits but exact in a double, so it
        // shows that Long does not narrow. The hex string is the MD5 of "abc", the text written to
        // the file above.
        Assert.Equal([true, true, true, true, true, 0.0, 1099511627776.0, 42.0, 2.0, "900150983cd24fb0d6963f7d28e17f72", "abc", false], results[..12]);
        Assert.Contains("md5file() fail, error:", (string)results[12]!, StringComparison.Ordinal);
        Assert.Equal([true, true], results[13..]);
    }

    /// <summary>
    /// The Android row separates the two flags: on a carrier connection NetAvailable is true while
    /// IsWifi is false.
    /// </summary>
    [Theory]
    [InlineData(PlatformProfile.Desktop, NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    [InlineData(PlatformProfile.Android, NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(PlatformProfile.Editor, NetworkReachability.NotReachable, false, false)]
    public void Util_paths_self_checks_and_network_state_follow_the_platform(PlatformProfile profile, NetworkReachability reach, bool available, bool wifi)
    {
        using var host = new HostFixture(profile: profile);
        // Replaces the real network state, so the result does not depend on the machine that runs
        // the test.
        host.Runtime.Application.ReachabilityOverride = reach;
        var lua = Vm();

        var results = lua.DoString("""
            local U = Zendra.Util
            return U.AppContentPath(), U.GetRelativePath(), U.CheckRuntimeFile(), U.CheckEnvironment(), U.NetAvailable, U.IsWifi
            """);

        // Paths and the runtime file check are compared with what C# returns under the same
        // profile, so this tests that the binding passes them through, not their literal values.
        // The cast is there because Lua hands numbers back as doubles.
        Assert.Equal([Util.AppContentPath(), Util.GetRelativePath(), (double)Util.CheckRuntimeFile(), true, available, wifi], results);
    }

    [Fact]
    public void ClearMemory_from_a_script_collects_the_script_garbage()
    {
        using var host = new HostFixture();
        var lua = Vm();

        // Setting keep to nil makes the 20,000 small tables unreachable, but their memory still
        // counts until a collection runs.
        var results = lua.DoString("""
            local keep = {}
            for i = 1, 20000 do keep[i] = { i } end
            keep = nil
            local before = collectgarbage('count')
            Zendra.Util.ClearMemory()
            return before, collectgarbage('count')
            """);

        // Half is a loose bound that leaves room for what the VM itself keeps: a fall from 2,000
        // KB to 900 KB passes, one to 1,100 KB fails.
        Assert.True((double)results[1]! < (double)results[0]! / 2, $"{results[0]} -> {results[1]}");
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void AppConst_constants_and_modes_read_as_the_host_has_them(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        AppConst.UserId = "u-7";
        var lua = Vm();

        // The modes are copied into before ahead of the write, so LuaBundleMode is seen both as
        // false and as true. pcall stands last, where Lua expands all its results; the range ..14
        // keeps its false and drops the error text behind it.
        var results = lua.DoString("""
            local C = Zendra.AppConst
            local before = { C.UpdateMode, C.LuaByteMode, C.LuaBundleMode, C.MustBundleMode }
            C.LuaBundleMode = true
            C.UserId = 'u-8'
            return C.ExampleMode, before[1], before[2], before[3], before[4], C.LuaBundleMode,
              C.AppName, C.LuaTempDir, C.AppPrefix, C.AssetDir, C.gameId, C.UserId, tostring(C.New()) ~= nil,
              pcall(function() C.AppName = 'x' end)
            """);

        Assert.Equal([true, false, false, false, false, true, "Zendra", "Lua/", "Zendra_", "StreamingAssets", AppConst.DefaultGameId, "u-8", true, false], results[..14]);
        // Reading the C# side shows that the script's assignments reached the host's own statics
        // and not a copy in the VM.
        Assert.True(AppConst.LuaBundleMode);
        Assert.Equal("u-8", AppConst.UserId);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void GameManager_started_from_a_script_runs_the_game_modules_and_converts_ticks(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        host.WriteGame(main: "started = (started or 0) + 1", game: "function Game.OnInitOK() Game.ok = (Game.ok or 0) + 1 end");
        var lua = Vm();
        // The script finds the manager by its registered name, so this has to happen before
        // GetGameManager is called.
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);

        // The counters are copied right after Init. The tick conversion is reached through the
        // type and through an instance, both with a dot: 123456789 / 10000 gives 12345, and -19999
        // / 10000 gives -1, since the fraction is cut off toward zero.
        var results = lua.DoString("""
            local gm = Zendra.LuaHelper.GetGameManager()
            gm:Init()
            local first = { started, Game.ok }
            return first[1], first[2], Zendra.GameManager.TickToMilliSec(123456789), gm.TickToMilliSec(-19999)
            """);
        lua.DoString("Zendra.LuaHelper.GetGameManager():OnResourceInited()");

        Assert.Equal([1.0, 1.0, 12345.0, -1.0], results);
        // OnResourceInited has run Main a second time, so started is 2, while Game.ok reads 1.
        Assert.Equal([2.0, 1.0], lua.DoString("return started, Game.ok"));
        Assert.True(GameManager.initialize);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void LuaManager_from_a_script_starts_runs_files_calls_functions_and_collects(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        host.WriteGame(main: "mainRan = true");
        // The script defines a global table and also returns two values, so one file serves both
        // the DoFile and the CallFunction checks.
        host.WriteScript("Logic/Extra", "Extra = { Sum = function(a, b) return a + b, 'two' end } return 'loaded', 7");
        var lua = Vm();

        // CallFunction resolves the dotted name, passes 2 and 3 on and returns both results. For
        // the absent Extra.None it gives nil instead of raising an error, which shows up as null
        // in the sixth slot.
        var results = lua.DoString("""
            local m = Zendra.LuaHelper.GetLuaManager()
            m:InitStart()
            local a, b = m:DoFile('Logic/Extra')
            local s, t = m:CallFunction('Extra.Sum', 2, 3)
            local missing = m:CallFunction('Extra.None')
            m:LuaGC()
            return mainRan, a, b, s, t, missing, m.lua ~= nil
            """);

        Assert.Equal([true, "loaded", 7.0, 5.0, "two", null, true], results);
    }

    [Fact]
    public void Util_rounds_to_two_places_and_logs_at_each_level()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        var lua = Vm();

        var results = lua.DoString("""
            local U = Zendra.Util
            U.Log('util info line')
            U.LogWarning('util warning line')
            U.LogError('util error line')
            return U.Float(1.125), U.Float(1.135), U.Float('2.5')
            """);

        // 1.125 is an exact tie in binary and goes to the even digit, 1.12, where rounding half up
        // would give 1.13. The expected values are floats widened to double, because (double)1.12f
        // is not equal to 1.12.
        Assert.Equal([(double)1.12f, (double)1.14f, 2.5], results);
        Assert.True(log.Contains(Engine.Diagnostics.LogType.Log, "util info line"));
        Assert.True(log.Contains(Engine.Diagnostics.LogType.Warning, "util warning line"));
        Assert.True(log.Contains(Engine.Diagnostics.LogType.Error, "util error line"));
    }

    [Fact]
    public void LuaManager_from_a_script_stops_the_waiting_routines()
    {
        using var host = new HostFixture();
        host.WriteGame();
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        manager.InitStart();
        var lua = manager.lua!;

        // One routine waits for time and the other for frames, so both kinds of waiting have to be
        // stopped.
        lua.DoString("""
            woke = 0
            coroutine.start(function() coroutine.wait(0.1) woke = woke + 1 end)
            coroutine.start(function() coroutine.step(2) woke = woke + 1 end)
            Zendra.LuaHelper.GetLuaManager():StopAllCo()
            """);
        // 20 frames of 1/60 s make about 0.33 s, well past both the 0.1 s and the 2 frames, so a
        // surviving routine would have raised woke.
        host.Step(20);

        Assert.Equal(0.0, lua.GetGlobal("woke"));
    }

    [Fact]
    public void LuaManager_closed_by_a_script_lets_the_running_chunk_finish_and_then_calls_nothing()
    {
        using var host = new HostFixture();
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

        // Close is called by code running in the very VM it closes. The chunk must still reach its
        // return statement, although m.lua is already nil by then.
        var results = manager.lua!.DoString("""
            Game = { Ping = function() return 'pong' end }
            local m = Zendra.LuaHelper.GetLuaManager()
            m:Close()
            return 'finished', m.lua == nil
            """);

        Assert.Equal(["finished", true], results);
        Assert.Null(manager.lua);
        // Ping was defined before the close, so null here means that the call no longer reaches
        // the script.
        Assert.Null(Util.CallMethod("Game", "Ping"));
    }

    [Fact]
    public void Debugger_lines_carry_the_host_stack_when_asked_and_the_logger_is_visible()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        var lua = Vm();

        var results = lua.DoString("""
            local before = Debugger.threadStack
            Debugger.threadStack = true
            Debugger.Log('with stack {0}', 1)
            Debugger.threadStack = false
            Debugger.Log('without stack {0}', 2)
            return before, Debugger.threadStack, Debugger.logger ~= nil
            """);

        Assert.Equal([false, false, true], results);
        var withStack = Assert.Single(log.Messages, m => m.StartsWith("with stack 1", StringComparison.Ordinal));
        // .NET stack trace lines start with "   at ", so finding one after a line break proves
        // that a stack was appended. The check below matches a whole message, so it fails if a
        // stack is still attached.
        Assert.Contains(Environment.NewLine + "   at ", withStack, StringComparison.Ordinal);
        Assert.Contains("without stack 2", log.Messages);
    }

    /// <summary>
    /// Needs a live HostFixture with its GameManager object. The manager already has its VM when
    /// AddManager returns, and a second call in the same test gives the same VM, because a taken
    /// name returns the existing manager.
    /// </summary>
    private static LuaState Vm() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
}
