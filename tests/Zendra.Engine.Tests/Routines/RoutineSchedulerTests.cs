/*
 * Drives a headless world frame by frame and checks when routines started on a behaviour resume,
 * finish or get stopped. Each test starts iterators, mostly on the shared Host, advances time with
 * Step, and then reads the routine handle or the trace. The Host writes a line from its frame
 * callbacks and the iterators can write into the same list, so the order of lines shows where in a
 * frame a routine ran. xUnit builds a new instance of the class for each test, so world, trace and
 * frame numbers start afresh.
 */
using System.Collections;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Routines;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Routines;

public class RoutineSchedulerTests
{
    private readonly World _world = World.CreateHeadless();
    private readonly List<string> _trace = [];
    private readonly Host _host;

    public RoutineSchedulerTests()
    {
        _host = _world.CreateObject("Host").AddComponent<Host>();
        _host.Trace = _trace;
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_null_resumes_next_frame_after_update()
    {
        // This frame brings the counter to 1, so the expected lines begin at frame 2. The three
        // steps of 0.005 add up to only 0.015, too little for a fixed step, which is why no
        // "fixed" line is expected.
        _world.Step(0.005);
        _trace.Clear();
        _host.StartRoutine(Steps());
        Assert.Equal(["a"], _trace);

        _world.Step(0.005);
        Assert.Equal(["a", "update 2", "b", "late 2", "gui 2"], _trace);

        _world.Step(0.005);
        Assert.Equal(["a", "update 2", "b", "late 2", "gui 2", "update 3", "c", "late 3", "gui 3"], _trace);

        IEnumerator Steps()
        {
            _trace.Add("a");
            yield return null;
            _trace.Add("b");
            yield return null;
            _trace.Add("c");
        }
    }

    [Fact]
    public void Wait_for_seconds_uses_scaled_time()
    {
        // Scaled time adds up to 0.1 + 0.1 = 0.2, then at half speed to 0.25 after the third step
        // and 0.3 after the fourth. On unscaled time the wait would already be over at the third
        // step, so the second IsDone check tells the two clocks apart.
        var routine = _host.StartRoutine(Wait());
        _world.Step(0.1);
        _world.Step(0.1);
        Assert.False(routine.IsDone);
        _world.Time.TimeScale = 0.5;
        _world.Step(0.1);
        Assert.False(routine.IsDone);
        _world.Step(0.1);
        Assert.True(routine.IsDone);
        Assert.Equal(4, _world.Time.FrameCount);

        static IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.3);
        }
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_after_gui_and_before_destruction()
    {
        _world.Step(0.01);
        _trace.Clear();
        var doomed = _world.CreateObject("Doomed");
        _host.StartRoutine(EndOfFrame());
        // Destroy leaves the object alive until the frame ends, and the routine has to resume
        // before that. So the trace reports it alive, while IsDestroyed is true once Step has
        // returned.
        _world.Destroy(doomed);
        _world.Step(0.01);
        Assert.Equal(["fixed 2", "update 2", "late 2", "gui 2", "end of frame, doomed alive: True"], _trace);
        Assert.True(doomed.IsDestroyed);

        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            _trace.Add($"end of frame, doomed alive: {!doomed.IsDestroyed}");
        }
    }

    [Fact]
    public void Wait_for_fixed_update_resumes_after_the_next_fixed_step()
    {
        _world.Step(0.01);
        _trace.Clear();
        _host.StartRoutine(Fixed());
        // This shorter frame runs no fixed step, so the routine must stay parked through its
        // Update, LateUpdate and OnGUI. The next frame does run one, and the routine resumes right
        // behind it, ahead of that frame's Update.
        _world.Step(0.005);
        Assert.DoesNotContain("after fixed", _trace);
        _world.Step(0.01);
        Assert.Equal(["update 2", "late 2", "gui 2", "fixed 3", "after fixed", "update 3", "late 3", "gui 3"], _trace);

        IEnumerator Fixed()
        {
            yield return WaitForFixedUpdate.Instance;
            _trace.Add("after fixed");
        }
    }

    [Fact]
    public void Wait_until_and_wait_while_poll_each_frame()
    {
        // The lambdas capture the variable, not its value, so setting it between frames flips both
        // conditions for the next poll.
        var done = false;
        var until = _host.StartRoutine(Until());
        var whileRoutine = _host.StartRoutine(While());
        _world.Step(0.01);
        _world.Step(0.01);
        Assert.False(until.IsDone);
        Assert.False(whileRoutine.IsDone);
        done = true;
        _world.Step(0.01);
        Assert.True(until.IsDone);
        Assert.True(whileRoutine.IsDone);

        IEnumerator Until()
        {
            yield return new WaitUntil(() => done);
        }

        IEnumerator While()
        {
            yield return new WaitWhile(() => !done);
        }
    }

    [Fact]
    public void Custom_wait_holds_until_it_releases()
    {
        var fetch = new FakeFetch();
        var routine = _host.StartRoutine(Wait());
        _world.Step(0.01);
        Assert.False(routine.IsDone);
        fetch.IsDone = true;
        _world.Step(0.01);
        Assert.True(routine.IsDone);

        IEnumerator Wait()
        {
            yield return fetch;
        }
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_handles_can_be_awaited()
    {
        var outer = _host.StartRoutine(Outer());
        // Yielding an iterator runs it to its own first yield within the same StartRoutine call,
        // so both lines are there before any frame.
        Assert.Equal(["outer start", "inner start"], _trace.Where(IsRoutineLine));
        _world.Step(0.01);
        _world.Step(0.01);
        Assert.Equal(["outer start", "inner start", "inner end", "outer end"], _trace.Where(IsRoutineLine));
        Assert.True(outer.IsDone);

        // The outer routine has already finished here, so waiting on its handle must not hold the
        // waiter beyond the next frame.
        var waiter = _host.StartRoutine(AwaitHandle(outer));
        _world.Step(0.01);
        Assert.True(waiter.IsDone);

        IEnumerator Outer()
        {
            _trace.Add("outer start");
            yield return Inner();
            _trace.Add("outer end");
        }

        IEnumerator Inner()
        {
            _trace.Add("inner start");
            yield return null;
            _trace.Add("inner end");
        }

        static IEnumerator AwaitHandle(Routine other)
        {
            yield return other;
        }
    }

    [Fact]
    public void Stop_routine_and_stop_all_end_routines_and_their_nested_ones()
    {
        var hits = 0;
        var first = _host.StartRoutine(Forever());
        var second = _host.StartRoutine(Forever());
        _world.Step(0.01);
        _host.StopRoutine(first);
        _world.Step(0.01);
        Assert.True(first.IsDone);
        Assert.True(first.WasStopped);
        Assert.False(second.IsDone);

        _host.StopAllRoutines();
        // Read after the stop, so a nested iterator that kept running would raise hits above this
        // value.
        var before = hits;
        _world.Step(0.01);
        Assert.Equal(before, hits);
        Assert.Equal(0, _world.Routines.Count);

        IEnumerator Forever()
        {
            while (true)
            {
                yield return Nested();
            }
        }

        IEnumerator Nested()
        {
            hits++;
            yield return null;
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void Routines_stop_when_their_behaviour_goes_away(string how)
    {
        var routine = _host.StartRoutine(Forever());
        _world.Step(0.01);
        if (how == "destroy")
        {
            // Destroys the component alone; its GameObject is not the target, unlike in the other
            // case.
            _world.Destroy(_host);
        }
        else
        {
            _host.GameObject.SetActive(false);
        }

        _world.Step(0.01);
        Assert.True(routine.IsDone);
        Assert.True(routine.WasStopped);

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines()
    {
        // The first step resumes to the second yield and the next runs off the end. WasStopped
        // staying false shows that the routine ended by itself.
        var routine = _host.StartRoutine(TwoFrames());
        _host.Enabled = false;
        _world.Step(0.01);
        _world.Step(0.01);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);

        static IEnumerator TwoFrames()
        {
            yield return null;
            yield return null;
        }
    }

    [Fact]
    public void Routine_on_an_inactive_object_does_not_start_and_a_failing_routine_ends()
    {
        var inactive = _world.CreateObject("Off");
        inactive.SetActive(false);
        var sleeper = inactive.AddComponent<Host>();
        // No Step comes before the check: a refused start shows at once as a handle that is
        // already done.
        var refused = sleeper.StartRoutine(Throws());
        Assert.True(refused.IsDone);

        // The yield ahead of the throw moves the exception out of StartRoutine and into Step. Step
        // must not let it through, and the routine counts as finished rather than stopped.
        var failed = _host.StartRoutine(Throws());
        _world.Step(0.01);
        Assert.True(failed.IsDone);
        Assert.False(failed.WasStopped);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
    }

    /// <summary>
    /// Drops the Host's callback lines by their prefixes, so that a test can compare only what its
    /// iterators wrote.
    /// </summary>
    private static bool IsRoutineLine(string line) => !line.StartsWith("update", StringComparison.Ordinal)
        && !line.StartsWith("late", StringComparison.Ordinal)
        && !line.StartsWith("gui", StringComparison.Ordinal)
        && !line.StartsWith("fixed", StringComparison.Ordinal);

    private sealed class FakeFetch : CustomWait
    {
        public bool IsDone { get; set; }

        /// <summary>
        /// Holds the routine while true, so a test releases it by setting IsDone between frames.
        /// </summary>
        public override bool KeepWaiting => !IsDone;
    }

    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Null for a Host that was never given a list; the callbacks then record nothing.
        /// </summary>
        public List<string>? Trace { get; set; }

        protected override void FixedUpdate() => Trace?.Add($"fixed {World.Time.FrameCount}");

        protected override void Update() => Trace?.Add($"update {World.Time.FrameCount}");

        protected override void LateUpdate() => Trace?.Add($"late {World.Time.FrameCount}");

        protected override void OnGUI(Gui gui) => Trace?.Add($"gui {World.Time.FrameCount}");
    }
}
