using System.Diagnostics;

namespace Zendra.Engine.Loop;

/// <summary>
/// Where the last frame's time went, measured only while <see cref="Enabled"/>: fixed steps
/// (physics), update (Start, Update, routines, tweens, LateUpdate), drawing and the GUI pass, and
/// the time the scripts took inside them (<see cref="ScriptTicks"/>, read at each phase boundary
/// and taken out of the phase, so the parts add up to the frame).
/// </summary>
public sealed class FrameProfile
{
    private long _frameStart;
    private long _phaseStart;
    private long _scriptsAtPhaseStart;
    private FrameTimes _current;

    public bool Enabled { get; set; }

    /// <summary>Time spent in scripts so far, in <see cref="Stopwatch"/> ticks (the script host supplies it).</summary>
    public Func<long>? ScriptTicks { get; set; }

    /// <summary>The last measured frame, in milliseconds.</summary>
    public FrameTimes Last { get; private set; }

    internal void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _phaseStart = _frameStart;
        _scriptsAtPhaseStart = ScriptTicks?.Invoke() ?? 0;
        _current = default;
    }

    /// <summary>Closes the phase that began at the last mark: its time without the scripts' goes to <paramref name="phase"/>.</summary>
    internal void Mark(FramePhase phase) => Mark(phase, Stopwatch.GetTimestamp());

    /// <summary>As <see cref="Mark(FramePhase)"/>, with <paramref name="waited"/> ms of the phase spent presenting and waiting for the display: counted apart.</summary>
    internal void Mark(FramePhase phase, double waited)
    {
        var now = Stopwatch.GetTimestamp();
        var waitTicks = Math.Clamp((long)(waited * Stopwatch.Frequency / 1000.0), 0, now - _phaseStart);
        Mark(phase, now - waitTicks);
        _current = _current with { Present = _current.Present + Ms(waitTicks) };
        _phaseStart = now;
    }

    internal void EndFrame()
    {
        var now = Stopwatch.GetTimestamp();
        Mark(FramePhase.Other, now);
        Last = _current with { Total = Ms(now - _frameStart) };
    }

    private void Mark(FramePhase phase, long now)
    {
        var scripts = ScriptTicks?.Invoke() ?? 0;
        var scriptPart = scripts - _scriptsAtPhaseStart;
        var hostPart = Math.Max(0, now - _phaseStart - scriptPart);
        _current = phase switch
        {
            FramePhase.Physics => _current with { Physics = _current.Physics + Ms(hostPart) },
            FramePhase.Update => _current with { Update = _current.Update + Ms(hostPart) },
            FramePhase.Drawing => _current with { Drawing = _current.Drawing + Ms(hostPart) },
            FramePhase.Gui => _current with { Gui = _current.Gui + Ms(hostPart) },
            _ => _current with { Other = _current.Other + Ms(hostPart) },
        };
        _current = _current with { Scripts = _current.Scripts + Ms(scriptPart) };
        _phaseStart = now;
        _scriptsAtPhaseStart = scripts;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>The parts of a frame the profile tells apart.</summary>
public enum FramePhase
{
    Physics,
    Update,
    Drawing,
    Gui,
    Other,
}

/// <summary>One frame's time by part, in milliseconds; <see cref="Scripts"/> is taken out of the others.</summary>
/// <remarks><see cref="Present"/>: handing the frame to the display and waiting there for the frame rate (a window's pacing).</remarks>
public readonly record struct FrameTimes(double Total, double Scripts, double Update, double Physics, double Drawing, double Gui, double Other, double Present = 0);
