/*
 * Runs TweenValue through Lua in a headless world and checks the numbers that reach its end
 * callback and its onChange handlers. Each test builds a HostFixture, calls Vm to register the
 * LuaManager and run the Recorder script, starts a tween from Lua, moves time with Step, and reads
 * the recorded strings back through Calls. Recorder leaves tv, calls, changes and record as Lua
 * globals, so Vm has to run before a script that uses them. The expected values depend on the
 * first step of a tween seeing zero elapsed time.
 */
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>The value tween started from scripts, on the platform's real-time clock (virtual in headless runs).</summary>
[Collection(HostCollection.Name)]
public sealed class TweenValueTests
{
    /// <summary>
    /// A quarter second is exact in binary, so sums of frames carry no rounding error and the tests
    /// can compare exact strings and doubles.
    /// </summary>
    private const double Frame = 0.25;

    /// <summary>
    /// Handlers receive six numbers: three offsets, written before the slash, and the change since
    /// the previous call, written after it. record looks up the global calls at each call, so a
    /// script may assign a fresh table to restart recording.
    /// </summary>
    private const string Recorder = """
        calls, changes = {}, {}
        local function fmt(a, b, c, d, e, f) return string.format("%g %g %g/%g %g %g", a, b, c, d, e, f) end
        go = GameObject.New("Tweened")
        tv = go:AddComponent("TweenValue")
        tv.onChange:Add(function(...) changes[#changes + 1] = fmt(...) end)
        function record(...) calls[#calls + 1] = fmt(...) end
        """;

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_linear_tween_reports_offsets_and_steps_and_ends_on_the_end_values(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm(host);
        lua.DoString("tv:StartTween(0, 0, 0, 10, 20, 30, 2, record)");

        // The first step reports zero elapsed time, so a 2 s tween needs 1 + 2 / 0.25 = 9 steps.
        // Each later step adds 0.25 / 2 of the end value, which is 1.25 for 10.
        Step(host, 9);

        Assert.Equal(
            ["0 0 0/0 0 0", "1.25 2.5 3.75/1.25 2.5 3.75", "2.5 5 7.5/1.25 2.5 3.75", "3.75 7.5 11.25/1.25 2.5 3.75",
             "5 10 15/1.25 2.5 3.75", "6.25 12.5 18.75/1.25 2.5 3.75", "7.5 15 22.5/1.25 2.5 3.75", "8.75 17.5 26.25/1.25 2.5 3.75",
             "10 20 30/1.25 2.5 3.75"],
            Calls(lua, "calls"));
        Assert.Equal(8, Calls(lua, "changes").Length);            // the end call is not a change
        Assert.Equal(true, lua.DoString("return tv.isOver")[0]);
    }

    [Fact]
    public void The_steps_add_up_to_end_minus_start_and_the_start_value_is_not_added()
    {
        using var host = new HostFixture();
        var lua = Vm(host);
        lua.DoString("sum = 0; tv:StartTween(5, 0, 0, 9, 0, 0, 1, function(a, b, c, d) last = a; sum = sum + d end)");

        Step(host, 3);
        Assert.Equal(2.0, lua.DoString("return last")[0]);           // 0.5 × (9 − 5), no start value added
        // The tween ends on step five; the two further steps show that an ended tween adds nothing
        // more to sum.
        Step(host, 4);

        Assert.Equal(9.0, lua.DoString("return last")[0]);
        Assert.Equal(4.0, lua.DoString("return sum")[0]);
    }

    [Fact]
    public void A_frozen_tween_resumes_from_the_real_elapsed_time_and_a_later_start_keeps_the_first_start_time()
    {
        using var host = new HostFixture();
        var lua = Vm(host);
        lua.DoString("tv:StartTween(0, 0, 0, 8, 0, 0, 4, record)");
        Step(host, 2);
        lua.DoString("tv.isOver = true");
        ((HeadlessClock)host.World.Clock).Advance(1.0);
        Step(host, 1);
        Assert.Equal(2, Calls(lua, "calls").Length);

        // Real time since the first step is 0.25 + 1.0 + 0.25 + 0.25 = 1.75 s, giving 8 × 1.75 / 4
        // = 3.5. The last reported value was 0.5, so the step is 3.
        lua.DoString("tv.isOver = false");
        Step(host, 1);
        Assert.Equal("3.5 0 0/3 0 0", Calls(lua, "calls")[^1]);      // 1.75 s of real time since the first step, not 0.5

        lua.DoString("calls = {}; tv:StartTween(0, 0, 0, 1, 1, 1, 1, record)");
        Step(host, 1);
        Assert.Equal(["1 1 1/1 1 1"], Calls(lua, "calls"));          // its first step was 2 s ago: over at once
    }

    [Fact]
    public void A_zero_time_tween_ends_at_its_first_step_and_an_old_acceleration_still_applies()
    {
        using var host = new HostFixture();
        var lua = Vm(host);
        Step(host, 1);                                               // a step before any StartTween does not fail
        lua.DoString("tv:StartTween(1, 2, 3, 4, 5, 6, 0, record)");
        Step(host, 1);
        Assert.Equal(["4 5 6/3 3 3"], Calls(lua, "calls"));

        lua.DoString("""
            calls = {}
            tv:StartTween(0, 0, 0, 10, 10, 10, 100, record)
            tv:setA(0.001)
            v = { tv }
            """);
        var tween = host.World.Find("Tweened")!.GetComponent<TweenValue>()!;
        Assert.Equal(0.05f, tween.v1, 5);                            // ((10 − 0) − 100·100·0.001/2) / 100
        // A nil callback is accepted. v1 stays at 0.05 instead of 10 / 100 = 0.1 because the
        // acceleration set earlier carries over into this start.
        lua.DoString("tv:StartTween(0, 0, 0, 10, 10, 10, 100, nil)");
        Step(host, 1);
        Assert.Equal(0.05f, tween.v1, 5);
        Assert.Empty(Calls(lua, "calls"));
        // The one handler left is the recorder's own.
        Assert.Equal(0, tween.onChange.Count - 1);
    }

    [Fact]
    public void Handlers_are_removed_one_at_a_time_and_wrong_arguments_name_the_operation()
    {
        using var host = new HostFixture();
        var lua = Vm(host);
        var r = lua.DoString("""
            local function h() end
            tv.onChange:Add(h)
            local before = tv.onChange.Count
            tv.onChange:Remove(h)
            local ok, err = pcall(function() tv:StartTween(1, 2, 3) end)
            return before, tv.onChange.Count, err
            """);

        Assert.Equal(2.0, r[0]);
        Assert.Equal(1.0, r[1]);
        Assert.Contains("invalid arguments to method: Zendra.TweenValue.StartTween", (string)r[2]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs promises no order, so entries are sorted by their numeric key to restore the order of
    /// the calls.
    /// </summary>
    private static string[] Calls(LuaState lua, string name) =>
        ((LuaTable)lua.DoString($"return {name}")[0]!).Pairs().OrderBy(p => (double)p.Key).Select(p => (string)p.Value!).ToArray();

    private static void Step(HostFixture host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.World.Step(Frame);
        }
    }

    private static LuaState Vm(HostFixture host)
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.DoString(Recorder);
        return lua;
    }
}
