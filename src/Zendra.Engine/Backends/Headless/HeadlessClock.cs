namespace Zendra.Engine.Backends.Headless;

/// <summary>Virtual time: moves only when a frame starts, by that frame's delta (a fixed step by default).</summary>
public sealed class HeadlessClock(double frameStep = 1.0 / 60.0) : IClock
{
    public double FrameStep { get; set; } = frameStep;

    public double RealTime { get; private set; }

    public double NextFrameDelta() => FrameStep;

    public void FrameStarted(double delta) => RealTime += delta;

    /// <summary>Moves time without a frame (e.g. to simulate a stall).</summary>
    public void Advance(double seconds) => RealTime += seconds;
}
