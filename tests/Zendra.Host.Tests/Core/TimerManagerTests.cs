/*
 * Checks when the timer service calls its registered targets, how registrations are paused,
 * resumed and removed, and that one failing target does not stop the next. A test wraps a counting
 * target in a TimerInfo, registers it, then either advances the world with Step or calls Tick
 * directly, and compares the count. The manager hangs on the static AppFacade.Instance, so the
 * class joins the host collection, whose tests xUnit runs one after another, and each test builds
 * its own HostFixture first.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.Host.Tests.Core;

/// <summary>The timer service on the frame loop's time, driven from scripts through the real VM.</summary>
[Collection(HostCollection.Name)]
public sealed class TimerManagerTests
{
    // 1/16 s frames: sums are exact, so ticks fall on known frames.
    private const double Frame = 1.0 / 16;

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void The_start_step_ticks_at_once_and_then_every_second_and_scripts_pause_resume_and_remove(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm();
        var timer = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        var target = new Counter();
        var info = new TimerInfo("Counter", target);
        lua.SetGlobal("timer", timer);
        lua.SetGlobal("info", info);
        // The same info is added twice on purpose: the list must still hold one entry, or each
        // tick would count double.
        lua.DoString("timer:AddTimerEvent(info); timer:AddTimerEvent(info)");
        Assert.Single(timer.objects);

        Step(host, 1);                       // the start step: StartTimer(1) ticks at once
        Assert.Equal(1, target.Calls);
        Assert.Equal(1.0, lua.DoString("return timer.Interval")[0]);
        // These 15 frames bring the time to 16/16 s. The first tick fell at 1/16 s, so the next is
        // due at 17/16 s and the count must still be 1.
        Step(host, 15);
        Assert.Equal(1, target.Calls);
        Step(host, 1);                       // one second later
        Assert.Equal(2, target.Calls);

        lua.DoString("timer:StopTimerEvent(info)");
        Step(host, 32);
        Assert.Equal(2, target.Calls);
        // A stopped registration stays in the list, but the ticks that pass it by are not added to
        // its own tick count.
        Assert.Equal(2, info.tick);

        lua.DoString("timer:ResumeTimerEvent(info)");
        Step(host, 16);
        Assert.Equal(3, target.Calls);

        // Resuming after removal must not revive the registration: the delete mark stays set and
        // the next tick drops the entry.
        lua.DoString("timer:RemoveTimerEvent(info); timer:ResumeTimerEvent(info)");
        Assert.True(info.delete);
        Step(host, 16);                      // skipped, and gone at the end of that tick
        Assert.Equal(3, target.Calls);
        Assert.Empty(timer.objects);

        lua.DoString("timer:StopTimer()");
        lua.DoString("timer:AddTimerEvent(info)");
        // Removal left the delete mark set. It is cleared so that only the stopped schedule can
        // explain why 48 frames, three seconds, bring no further call.
        info.delete = false;
        Step(host, 48);
        Assert.Equal(3, target.Calls);
    }

    [Fact]
    public void A_second_StartTimer_adds_a_second_schedule_beside_the_first()
    {
        using var host = new HostFixture();
        var lua = Vm();
        var timer = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        var target = new Counter();
        timer.AddTimerEvent(new TimerInfo("Counter", target));
        Step(host, 1);                       // start step tick at t = 1/16
        lua.SetGlobal("timer", timer);

        lua.DoString("timer:StartTimer(0.5)");
        Assert.Equal(2, target.Calls);       // at once
        Assert.Equal(0.5f, timer.Interval);
        Assert.Equal(2, timer.ScheduleCount);

        // The 1 s schedule falls due at 17/16 s, the 0.5 s one at 9/16 s and 17/16 s, so the count
        // goes from 2 to 5.
        Step(host, 16);                      // t = 17/16: the 1 s schedule once, the 0.5 s one twice
        Assert.Equal(5, target.Calls);

        lua.DoString("timer.Interval = 3");
        Assert.Equal(3f, timer.interval);
    }

    [Fact]
    public void A_registration_removed_during_its_own_tick_goes_at_the_end_of_that_tick_and_the_rest_still_run()
    {
        using var host = new HostFixture();
        var timer = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        var second = new Counter();
        var self = new SelfRemover(timer);
        var selfInfo = new TimerInfo("Self", self);
        self.Info = selfInfo;
        timer.AddTimerEvent(selfInfo);
        timer.AddTimerEvent(new TimerInfo("Second", second));

        // Tick is called by hand and the world is never stepped, so no schedule adds calls of its
        // own.
        timer.Tick();

        Assert.Equal(1, self.Calls);
        Assert.Equal(1, second.Calls);
        // The tick in which the target removed itself still counts for its registration.
        Assert.Equal(1, selfInfo.tick);
        Assert.Single(timer.objects);
        timer.Tick();
        Assert.Equal(1, self.Calls);
    }

    [Fact]
    public void With_no_registrations_a_tick_does_nothing_and_a_failing_target_is_logged()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        var timer = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        timer.Tick();
        // A plain object does not implement ITimerBehaviour, so calling it fails with a cast
        // error. It is registered before the good target to show that the loop carries on past the
        // failure.
        var bad = new TimerInfo("Bad", new object());
        var good = new Counter();
        timer.AddTimerEvent(bad);
        timer.AddTimerEvent(new TimerInfo("Good", good));

        timer.Tick();

        Assert.Equal(1, good.Calls);
        Assert.Contains(log.Entries, e => e.Message.Contains("cast", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Advances the world in steps of exactly Frame seconds, so 16 frames make one second with no
    /// rounding drift.
    /// </summary>
    private static void Step(HostFixture host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.World.Step(Frame);
        }
    }

    private static LuaState Vm() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;

    private sealed class Counter : ITimerBehaviour
    {
        public int Calls { get; private set; }

        public void TimerUpdate() => Calls++;
    }

    private sealed class SelfRemover(TimerManager timer) : ITimerBehaviour
    {
        /// <summary>
        /// Set after construction, because the TimerInfo needs this target before it can exist
        /// itself.
        /// </summary>
        public TimerInfo? Info { get; set; }

        public int Calls { get; private set; }

        public void TimerUpdate()
        {
            Calls++;
            timer.RemoveTimerEvent(Info!);
        }
    }
}
