/*
 * Exercises the per-frame side of a started state: events such as UpdateBeat, fired through
 * Looper, and coroutine routines, resumed through Routines. Each test loads a script that
 * registers listeners or starts routines, drives the phases by hand with chosen delta times, then
 * reads back globals that recorded what ran and in which order. Errors inside listeners and
 * routines do not reach the host as exceptions; they land in the log list given to Started.
 */
namespace Zendra.Lua.Tests;

public class LuaLooperTests
{
    /// <summary>
    /// Start comes before any script is loaded, because the tests rely on the beats, Looper and
    /// Routines it makes ready. Pass a log to inspect reported errors.
    /// </summary>
    private static LuaState Started(LuaRuntimeKind kind, List<string>? log = null)
    {
        var lua = Runtimes.Create(kind, log);
        lua.Start();
        return lua;
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Beats_fire_their_listeners_each_phase(LuaRuntimeKind kind)
    {
        using var lua = Started(kind);
        // A listener added with an object gets it as first argument, before the delta time; one
        // added without gets the delta time first.
        lua.DoString("""
            seen = {}
            local obj = { tag = "o" }
            UpdateBeat:Add(function(self, dt) seen[#seen + 1] = "update " .. self.tag .. " " .. dt end, obj)
            LateUpdateBeat:Add(function() seen[#seen + 1] = "late" end)
            FixedUpdateBeat:Add(function(fdt) seen[#seen + 1] = "fixed " .. fdt end)
            """);
        var looper = lua.Looper!;
        looper.FixedUpdate(0.02);
        looper.Update(0.5);
        looper.LateUpdate();
        var seen = (LuaTable)lua.GetGlobal("seen")!;
        // The order follows the host's calls, fixed then update then late, and not the order in
        // which the listeners were added.
        Assert.Equal(new object?[] { "fixed 0.02", "update o 0.5", "late" }, new object?[] { seen[1], seen[2], seen[3] });
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Listeners_removed_during_a_fire_and_failing_listeners_do_not_stop_the_others(LuaRuntimeKind kind)
    {
        var log = new List<string>();
        using var lua = Started(kind, log);
        lua.DoString("""
            calls = ""
            local a, b, c
            a = function() calls = calls .. "a" UpdateBeat:Remove(b) UpdateBeat:Remove(a) end
            b = function() calls = calls .. "b" end
            c = function() calls = calls .. "c" error("boom") end
            UpdateBeat:Add(a) UpdateBeat:Add(b) UpdateBeat:Add(c)
            UpdateBeat:Add(function() calls = calls .. "d" UpdateBeat:Add(function() calls = calls .. "n" end) end)
            """);
        lua.Looper!.Update(0.1);
        // a removes b before its turn, so b never runs. c is recorded before it throws, d still
        // runs, and the n that d adds has to wait for the next fire.
        Assert.Equal("acd", lua.GetGlobal("calls"));
        lua.Looper!.Update(0.1);
        // The second fire runs c, d and the n added in the first one, giving "cdn"; d's newly
        // added n waits again.
        Assert.Equal("acdcdn", lua.GetGlobal("calls"));
        Assert.Contains(log, l => l.StartsWith("Error: event Update: ", StringComparison.Ordinal) && l.Contains("boom"));
        // c, d and two copies of n remain: the failing listener is not removed, and d adds one n
        // per fire.
        Assert.Equal(4.0, lua.DoString("return UpdateBeat:Count()")[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void False_objects_readded_handles_and_clears_during_a_fire_keep_their_listeners_right(LuaRuntimeKind kind)
    {
        using var lua = Started(kind);
        lua.DoString("""
            calls = ""
            local e = event("Test")
            e:Add(function(o, x) calls = calls .. tostring(o) .. x end, false)
            local h
            h = e:Add(function() calls = calls .. "h" e:RemoveListener(h) e:AddListener(h) end)
            e("1")
            first = e:Count()
            e("2")
            local c = event("Clear")
            c:Add(function() calls = calls .. "c" c:Clear() end)
            c:Add(function() calls = calls .. "never" end)
            c()
            c()
            cleared = c:Count()
            """);
        // false counts as a real object and is passed on, giving "false1". h removes and re-adds
        // its own handle while running, yet runs once per fire. Clear inside c stops the listener
        // after it and leaves nothing for the second c().
        Assert.Equal("false1hfalse2hc", lua.GetGlobal("calls"));
        // first is 2 because h, removed and added again, is counted once.
        Assert.Equal(new object?[] { 2.0, 0.0 }, new[] { lua.GetGlobal("first"), lua.GetGlobal("cleared") });
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_listener_failing_inside_a_nested_fire_is_reported_with_its_own_frames_and_both_fires_go_on(LuaRuntimeKind kind)
    {
        var log = new List<string>();
        using var lua = Started(kind, log);
        lua.DoString("""
            calls = ""
            Inner = event("Inner", true)
            local function failing(x) calls = calls .. "f" .. x error("inner boom") end
            Inner:Add(failing)
            Inner:Add(function(x) calls = calls .. "i" .. x end)
            UpdateBeat:Add(function(dt, unscaled) calls = calls .. "a" Inner(dt) end)
            UpdateBeat:Add(function(dt, unscaled) calls = calls .. "b" .. unscaled end)
            """);
        // Traced: a fires Inner(1), where failing adds "f1" and throws, the next inner listener
        // adds "i1", and then the outer b adds "b" with the unscaled time 2.
        lua.Looper!.Update(1, 2);
        Assert.Equal("af1i1b2", lua.GetGlobal("calls"));
        var report = Assert.Single(log, l => l.Contains("inner boom"));
        Assert.StartsWith("Error: event Inner: ", report, StringComparison.Ordinal);
        // The traceback holds the failing listener's frame and stops before the event's own machinery.
        Assert.Contains("stack traceback:", report, StringComparison.Ordinal);
        Assert.Contains("\n\t[string \"chunk\"]:3:", report, StringComparison.Ordinal);
        Assert.DoesNotContain("[string \"chunk\"]:6:", report, StringComparison.Ordinal);
        Assert.DoesNotContain("xpcall", report, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Routines_resume_in_the_right_frames(LuaRuntimeKind kind)
    {
        using var lua = Started(kind);
        lua.DoString("""
            trace = {}
            local function mark(s) trace[#trace + 1] = s end
            frame = 0
            coroutine.start(function()
              mark("start " .. frame)
              coroutine.step()
              mark("step " .. frame)
              coroutine.wait(1.0)
              mark("wait " .. frame)
              coroutine.fixedstep()
              mark("fixed " .. frame)
              coroutine.endofframe()
              mark("end " .. frame)
              Yield()
              mark("yield " .. frame)
            end)
            """);
        var routines = lua.Routines!;
        // The last resume is due in frame 6, so frames 7 and 8 would reveal a routine that resumes
        // once too often.
        for (int frame = 1; frame <= 8; frame++)
        {
            lua.SetGlobal("frame", frame);
            // The phase order decides the expected frames: the fixedstep is asked for in frame 4's
            // Update, after that frame's FixedUpdate has passed, so it waits for frame 5.
            routines.FixedUpdate();
            // The wait begins during frame 1's Update and that frame's 0.4 does not count towards
            // it: frames 2, 3 and 4 give 0.4, 0.8 and 1.2. Counting frame 1 would end it in frame
            // 3.
            routines.Update(0.4, 0.4);
            routines.EndOfFrame();
        }

        var trace = (LuaTable)lua.GetGlobal("trace")!;
        var got = Enumerable.Range(1, trace.Length).Select(i => trace[i]).ToArray();

        // Started in frame 0; one frame later; 1.0 s at 0.4 s per frame is frame 4 (1.2 s);
        // next fixed step is frame 5's; end of that same frame; one frame later.
        Assert.Equal(new object?[] { "start 0", "step 1", "wait 4", "fixed 5", "end 5", "yield 6" }, got);
        // A routine that has run to its end is no longer counted.
        Assert.Equal(0, routines.Count);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Stopped_routines_never_resume_and_errors_are_logged(LuaRuntimeKind kind)
    {
        var log = new List<string>();
        using var lua = Started(kind, log);
        lua.DoString("""
            resumed = 0
            co = coroutine.start(function() coroutine.step() resumed = resumed + 1 end)
            coroutine.start(function() coroutine.step() resumed = resumed + 10 end)
            coroutine.start(function() coroutine.step() error("routine broke") end)
            coroutine.stop(co)
            """);
        // Three routines were started and co was stopped, which takes it out of the count at once.
        Assert.Equal(2, lua.Routines!.Count);
        lua.Routines!.Update(0.1, 0.1);
        // Exactly 10 shows that co did not add its 1, and that the other routine ran alongside the
        // one that fails.
        Assert.Equal(10.0, lua.GetGlobal("resumed"));
        Assert.Contains(log, l => l.Contains("routine broke") && l.Contains("stack traceback"));

        lua.DoString("coroutine.start(function() WaitForSeconds(5) resumed = -1 end)");
        lua.Routines!.StopAll();
        // Ten seconds is well past the wait of 5, so a routine that survived StopAll would set
        // resumed to -1.
        lua.Routines!.Update(10, 10);
        Assert.Equal(10.0, lua.GetGlobal("resumed"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Waiting_outside_a_routine_is_a_script_error(LuaRuntimeKind kind)
    {
        using var lua = Started(kind);
        // The chunk itself was not started with coroutine.start, so there is no routine to
        // suspend.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("coroutine.wait(1)"));
        Assert.Contains("inside a routine", ex.Message);
    }
}
