namespace Zendra.Engine.Backends.Headless;

/// <summary>Keeps what the world applies, so tests see it; nothing is shown, so nothing waits.</summary>
public sealed class HeadlessDisplayQuality(int antiAliasing = 0) : IDisplayQuality
{
    public int VSyncCount { get; private set; }

    public int AntiAliasing { get; } = antiAliasing;

    /// <summary>The last sample count asked for at run time; null when none was.</summary>
    public int? RequestedAntiAliasing { get; private set; }

    public void SetVSyncCount(int count) => VSyncCount = Math.Clamp(count, 0, 4);

    public void RequestAntiAliasing(int samples) => RequestedAntiAliasing = samples;
}
