/*
 * Drives a headless world frame by frame and checks what each frame did to the clock, the fixed
 * steps, the callbacks and the draw calls. Each test builds its own world, so no state passes
 * between them. A delta given to Step stands in for the backend clock and makes the expected
 * counts exact, while behaviours attached to objects count or record what the loop called.
 */
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Loop;

public class WorldTests
{
    /// <summary>
    /// A fixed step is 0.02 s, so a 0.05 s frame runs two and keeps 0.01 s, while a 0.01 s frame
    /// runs none.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]
    [InlineData(0.06, 3)]
    [InlineData(0.01, 0)]
    [InlineData(1.0, 5)] // catch-up after a stall is limited to 0.1 s
    public void Fixed_steps_come_from_an_accumulator(double delta, int expected)
    {
        var world = World.CreateHeadless();
        var fixedCounter = world.CreateObject("A").AddComponent<FixedCounter>();
        world.Step(delta);
        Assert.Equal(expected, fixedCounter.Steps);
    }

    [Fact]
    public void Accumulator_carries_remainders_across_frames()
    {
        var world = World.CreateHeadless();
        var fixedCounter = world.CreateObject("A").AddComponent<FixedCounter>();
        // Sixty frames of 1/60 s add up to 1 s, or 50 steps of 0.02 s. One frame is shorter than a
        // step, so dropping the remainder would give no steps at all.
        for (var i = 0; i < 60; i++)
        {
            world.Step(1.0 / 60);
        }

        Assert.Equal(50, fixedCounter.Steps);
        // Inside FixedUpdate, Time.DeltaTime is the fixed step and not the frame's 1/60 s.
        Assert.Equal(0.02, fixedCounter.SeenDelta, 9);
    }

    [Fact]
    public void Time_tracks_scaled_and_unscaled_time_and_frames()
    {
        var backends = HeadlessBackends.Create(frameStep: 0.5);
        var world = new World(backends);
        world.Step(0.05);
        world.Time.TimeScale = 0.5;
        world.Step(0.05);
        // With no argument the frame length comes from the headless clock, here 0.5 s.
        world.Step();

        Assert.Equal(3, world.Time.FrameCount);
        Assert.Equal(0.6, world.Time.UnscaledTime, 9);
        // The last frame is cut to 0.1 s before the scale of 0.5 applies, so it adds 0.05 s. The
        // unscaled values keep the full 0.5 s.
        Assert.Equal(0.05 + 0.025 + 0.05, world.Time.Time, 9);
        Assert.Equal(0.05, world.Time.DeltaTime, 9);
        Assert.Equal(0.5, world.Time.UnscaledDeltaTime, 9);
        Assert.Equal(0.6, world.Time.RealtimeSinceStartup, 9);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.TimeScale = -1);
    }

    [Fact]
    public void Zero_time_scale_stops_fixed_steps_but_not_updates()
    {
        var world = World.CreateHeadless();
        var obj = world.CreateObject("A");
        var fixedCounter = obj.AddComponent<FixedCounter>();
        var counter = obj.AddComponent<Counter>();
        world.Time.TimeScale = 0;
        world.Step(0.1);
        Assert.Equal(0, fixedCounter.Steps);
        Assert.Equal(1, counter.Updates);
    }

    [Fact]
    public void Draw_and_gui_passes_reach_the_renderer_each_frame()
    {
        var world = World.CreateHeadless();
        var renderer = (HeadlessRenderer)world.Renderer;
        world.CreateObject("Hud").AddComponent<Overlay>();
        world.Step(0.01);
        world.Step(0.01);

        // Holds the second frame's calls alone: one quad, then two labels. Calls left over from
        // the first frame would make six.
        var calls = renderer.LastFrame;
        Assert.Equal(3, calls.Count);
        Assert.Equal(DrawCallKind.Quad, calls[0].Kind);
        var first = calls[1].Text;
        var second = calls[2].Text;
        Assert.Equal("fps 60", first.Text);
        Assert.Equal(Color.Green, first.Color);
        Assert.Equal(Color.White, second.Color);
        Assert.True(second.Rect.Y > first.Rect.Y, "labels stack downwards");
        Assert.Equal(first.Rect.X, second.Rect.X);
        Assert.Equal(Gui.SortOrder, first.SortOrder);
        Assert.Equal(2, renderer.FrameCount);
    }

    [Fact]
    public void Step_inside_a_frame_is_refused()
    {
        var world = World.CreateHeadless();
        Exception? seen = null;
        world.CreateObject("A").AddComponent<Probe>().OnUpdate = _ =>
        {
            // Caught inside the callback so that the outer frame can finish. Probe clears OnUpdate
            // before invoking it, so this runs once.
            try
            {
                world.Step(0.01);
            }
            catch (InvalidOperationException e)
            {
                seen = e;
            }
        };
        world.Step(0.01);
        Assert.NotNull(seen);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var world = World.CreateHeadless();
        for (var i = 0; i < 1000; i++)
        {
            var obj = world.CreateObject("Item");
            obj.AddComponent<Counter>();
            obj.AddComponent<FixedCounter>();
        }

        // Warm-up frames let buffers grow before measuring. Frames of 0.03 s need one or two fixed
        // steps in turn, so both cases are exercised.
        for (var i = 0; i < 20; i++)
        {
            world.Step(0.03);
        }

        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            for (var i = 0; i < 10; i++)
            {
                world.Step(0.03);
            }
        }));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps { get; private set; }

        /// <summary>
        /// Overwritten on each fixed step, so it holds the latest value.
        /// </summary>
        public double SeenDelta { get; private set; }

        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = World.Time.DeltaTime;
        }
    }
}
