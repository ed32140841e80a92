/*
 * Drives tweens and sequences from Lua and checks their values after a known number of frames. A
 * test creates the host, then the VM through Vm, lets a script start the tween, and moves time on
 * with Step. Scripts keep their state in Lua globals, so later chunks and the C# assertions can
 * read what the callbacks wrote.
 */
using Xunit;
using Zendra.Engine.Tweening;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Every ease curve, a tween's controls and callbacks, and sequence inserts, from scripts.</summary>
[Collection(HostCollection.Name)]
public sealed class TweenControlLuaTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so frame times add up without drift and the
    /// tests can compare most values exactly.
    /// </summary>
    private const double Frame = 1.0 / 16;

    /// <summary>
    /// Built from the enum's names, so an ease added to Ease is tested without a change here.
    /// </summary>
    public static TheoryData<string> Eases => [.. Enum.GetNames<Ease>()];

    [Theory]
    [MemberData(nameof(Eases))]
    public void A_float_tween_with_each_ease_is_at_the_curve_s_value_half_way_and_at_the_end_when_done(string ease)
    {
        using var host = new HostFixture();
        var lua = Vm();
        // The value starts at -1 so that a setter that is not called cannot pass for a tween
        // resting at 0.
        lua.DoString($"value = -1 Tweens.Float(0, 1, 1, function(v) value = v end):SetEase(Ease.{ease})");

        // Eight frames are 0.5 s, half of the tween. The nine after it bring the total to 17, one
        // frame past the end, so the final value has been set.
        Step(host, 8);
        var half = (double)lua.GetGlobal("value")!;
        Step(host, 9);

        Assert.Equal(EaseFunctions.Evaluate(Enum.Parse<Ease>(ease), 0.5f), half, 4);
        Assert.Equal(1.0, (double)lua.GetGlobal("value")!, 5);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_kept_tween_loops_reports_each_step_completes_restarts_and_reports_its_kill(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm();
        // SetAutoKill(false) keeps the tween alive once it completes. The test relies on that to
        // read it as active after Complete and then to restart it.
        lua.DoString("""
            value, updates, marks = 0, 0, {}
            tw = Tweens.Float(0, 10, 1, function(v) value = v end):SetLoops(3, LoopType.Restart):SetAutoKill(false)
            tw:OnUpdate(function() updates = updates + 1 end)
            tw:OnStepComplete(function() marks[#marks + 1] = 'step' end)
            tw:OnKill(function() marks[#marks + 1] = 'kill' end)
            """);

        // 24 frames are 1.5 s: one pass is done and the second is half way, so the value is 5,
        // with one completed loop, 24 updates and one step mark.
        Step(host, 24);
        var looping = lua.DoString("return value, tw.completedLoops, tw.duration, updates, #marks");
        lua.DoString("tw:Complete()");
        var completed = lua.DoString("return value, tw.isComplete, tw.isActive, tw.completedLoops, #marks");
        lua.DoString("tw:Restart()");
        Step(host, 4);
        var restarted = lua.DoString("return value, tw.isComplete, tw.elapsed");
        lua.DoString("tw:Kill()");

        Assert.Equal([5.0, 1.0, 1.0, 24.0, 1.0], looping);
        // The jump to the end is one step report, however many passes it skips.
        Assert.Equal([10.0, true, true, 3.0, 2.0], completed);
        // Four frames after the restart are 0.25 s, a quarter of the way to 10. No pass ends in
        // that time, so the kill is the only mark added to the two steps.
        Assert.Equal([2.5, false, 0.25], restarted);
        Assert.Equal(["step", "step", "kill"], Strings(lua, "marks"));
    }

    [Fact]
    public void A_paused_tween_holds_its_value_until_played_again()
    {
        using var host = new HostFixture();
        var lua = Vm();
        lua.DoString("value = 0 tw = Tweens.Float(0, 8, 1, function(v) value = v end)");

        // Four frames take the value to 8 × 0.25 = 2. The four paused frames add nothing, and the
        // last four carry on from there to 4.
        Step(host, 4);
        lua.DoString("tw:Pause()");
        Step(host, 4);
        var paused = lua.DoString("return value, tw.isPlaying");
        lua.DoString("tw:Play()");
        Step(host, 4);

        Assert.Equal([2.0, false], paused);
        Assert.Equal([4.0, true], lua.DoString("return value, tw.isPlaying"));
    }

    [Fact]
    public void A_sequence_runs_what_is_inserted_at_its_time_beside_what_is_appended()
    {
        using var host = new HostFixture();
        var lua = Vm();
        lua.DoString("""
            marks, late = {}, 0
            local s = Tweens.Sequence()
            s:AppendInterval(1)
            s:Insert(0.5, Tweens.Float(0, 4, 0.5, function(v) late = v end))
            s:InsertCallback(0.25, function() marks[#marks + 1] = 'quarter' end)
            """);

        // Three frames are 0.1875 s, just short of the callback at 0.25 s. Twelve are 0.75 s, half
        // way through the tween inserted at 0.5 s, so late is 2.
        Step(host, 3);
        var before = lua.DoString("return #marks, late");
        Step(host, 9);

        Assert.Equal([0.0, 0.0], before);
        Assert.Equal([1.0, 2.0], lua.DoString("return #marks, late"));
    }

    private static string[] Strings(LuaState lua, string name)
    {
        // The strings are copied into an array before the table handle is disposed. Lua sequences
        // start at 1, hence the range.
        using var t = (LuaTable)lua.GetGlobal(name)!;
        return [.. Enumerable.Range(1, t.Length).Select(i => (string)t[i]!)];
    }

    private static void Step(HostFixture host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.World.Step(Frame);
        }
    }

    /// <summary>
    /// Registers the Lua manager on the shared facade and hands back its VM. The tests call it
    /// after the host fixture is made.
    /// </summary>
    private static LuaState Vm() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
}
