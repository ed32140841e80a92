/*
 * Measures seconds since its construction with Stopwatch; each NextFrameDelta call returns the
 * time since the previous call, the first one since construction, and FrameStarted has nothing to
 * move.
 */
using System.Diagnostics;

namespace Zendra.Engine.Backends;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    private double _lastFrame;

    public double RealTime => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public double NextFrameDelta()
    {
        var now = RealTime;
        var delta = now - _lastFrame;
        _lastFrame = now;
        return delta;
    }

    public void FrameStarted(double delta)
    {
    }
}
