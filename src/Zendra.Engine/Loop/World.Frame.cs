using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Loop;

// The frame loop: a step runs input, Start, fixed steps, Update, routines, tweens, LateUpdate,
// draw, GUI and the end-of-frame work.
public sealed partial class World
{
    private const double StepEpsilon = 1e-9;

    private double _fixedAccumulator;
    private bool _stepping;
    private int _vSyncChangesApplied;
    private int _antiAliasingChangesApplied;

    /// <summary>Runs one frame with the clock's own frame delta.</summary>
    public void Step() => Step(Backends.Clock.NextFrameDelta());

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real time: input, Start of newly enabled
    /// behaviours, fixed steps, Update, routines, LateUpdate, draw, GUI, end-of-frame routines,
    /// end-of-frame destruction.
    /// </summary>
    public void Step(double deltaSeconds)
    {
        if (_stepping)
        {
            throw new InvalidOperationException("World.Step called from inside a frame");
        }

        _stepping = true;
        try
        {
            RunFrame(double.IsFinite(deltaSeconds) && deltaSeconds > 0 ? deltaSeconds : 0);
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>Where the frame time goes, when asked (the profiler overlay).</summary>
    public FrameProfile Profile { get; } = new();

    private void RunFrame(double delta)
    {
        var profile = Profile.Enabled ? Profile : null;
        profile?.BeginFrame();
        Backends.Clock.FrameStarted(delta);
        Time.BeginFrame(delta);
        Input.BeginFrame();
        try
        {
            Backends.Input.Sample(Input);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Lifecycle.RunStarts();
        profile?.Mark(FramePhase.Update);
        RunFixedSteps();
        profile?.Mark(FramePhase.Physics);
        Walk(Lifecycle.Updates, default(UpdateCall));
        Routines.RunFrame();
        Tweens.Update((float)Time.DeltaTime, (float)Time.UnscaledDeltaTime);
        Walk(Lifecycle.LateUpdates, default(LateUpdateCall));
        profile?.Mark(FramePhase.Update);

        var renderer = Backends.Renderer;
        renderer.BeginFrame();
        Walk(Lifecycle.Draws, new DrawPassCall(renderer));
        profile?.Mark(FramePhase.Drawing);
        Gui.BeginPass();
        Walk(Lifecycle.Guis, new GuiCall(Gui));
        profile?.Mark(FramePhase.Gui);
        renderer.EndFrame();
        profile?.Mark(FramePhase.Drawing, waited: renderer.LastPresentMilliseconds);

        Routines.RunEndOfFrame();
        Lifecycle.RunDestroys();
        Lifecycle.CompactLists();
        Backends.Audio.Update(delta);
        ApplyQuality();
        profile?.EndFrame();
    }

    /// <summary>What scripts set this frame reaches the display; the window starts as it opened, so a game that sets nothing keeps its pacing.</summary>
    private void ApplyQuality()
    {
        var quality = QualitySettings;
        try
        {
            if (quality.VSyncChanges != _vSyncChangesApplied)
            {
                _vSyncChangesApplied = quality.VSyncChanges;
                Backends.DisplayQuality.SetVSyncCount(quality.VSyncCount);
            }

            if (quality.AntiAliasingChanges != _antiAliasingChangesApplied)
            {
                _antiAliasingChangesApplied = quality.AntiAliasingChanges;
                Backends.DisplayQuality.RequestAntiAliasing(quality.AntiAliasing);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void RunFixedSteps()
    {
        // Catch-up after a stall is limited to MaximumDeltaTime of scaled time.
        _fixedAccumulator += Math.Min(Time.DeltaTime, Time.MaximumDeltaTime);
        var step = Time.FixedDeltaTime;
        while (_fixedAccumulator + StepEpsilon >= step)
        {
            _fixedAccumulator -= step;
            Time.AdvanceFixed();
            Time.InFixedTimeStep = true;
            try
            {
                Walk(Lifecycle.FixedUpdates, default(FixedUpdateCall));
                Simulate(step);
                Routines.RunFixedStep();
            }
            finally
            {
                Time.InFixedTimeStep = false;
            }
        }

        if (_fixedAccumulator < 0)
        {
            _fixedAccumulator = 0;
        }
    }

    private void Simulate(double step)
    {
        try
        {
            Simulating?.Invoke(step);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Walk<TCall>(BehaviourList list, TCall call)
        where TCall : struct, IBehaviourCall
    {
        // Behaviours added during the walk wait for the next frame. The loop lives in a method
        // of its own without exception handling, so it compiles tight; after a failure the
        // walk goes on past the behaviour that threw.
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                WalkRange(list, call, ref i, count);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
    }

    private static void WalkRange<TCall>(BehaviourList list, TCall call, ref int index, int count)
        where TCall : struct, IBehaviourCall
    {
        for (; index < count; index++)
        {
            var behaviour = list[index];
            if (behaviour is not null)
            {
                call.Invoke(behaviour);
            }
        }
    }
}
