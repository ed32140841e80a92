using Zendra.Engine.Backends;

namespace Zendra.Engine.Loop;

/// <summary>Time as the frame loop sees it; owned by one <see cref="World"/>.</summary>
public sealed class FrameTime
{
    /// <summary><see cref="SleepTimeout"/> value: the screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: the system's own setting.</summary>
    public const int SystemSetting = -2;

    private readonly IClock _clock;
    private readonly double _startRealTime;
    private double _deltaTime;
    private double _timeScale = 1.0;
    private double _fixedDeltaTime = 0.02;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _startRealTime = clock.RealTime;
    }

    /// <summary>Scaled seconds of this frame; the fixed step while inside FixedUpdate.</summary>
    public double DeltaTime { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of scaled time; 0 pauses scaled time and fixed steps.</summary>
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = double.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the world was created, read from the clock now.</summary>
    public double RealtimeSinceStartup => _clock.RealTime - _startRealTime;

    /// <summary>Frames begun so far; the first step is frame 1.</summary>
    public int FrameCount { get; private set; }

    public double FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = double.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Scaled time at the current or last fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Most scaled time one frame may hand to fixed steps (limits catch-up after a stall).</summary>
    public double MaximumDeltaTime { get; set; } = 0.1;

    public bool InFixedTimeStep
    {
        get;
        internal set
        {
            field = value;
            DeltaTime = value ? _fixedDeltaTime : _deltaTime;
        }
    }

    /// <summary>Frame rate the host loop aims at; -1 lets it run free.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    internal void BeginFrame(double unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        _deltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        DeltaTime = _deltaTime;
        Time += _deltaTime;
    }

    internal void AdvanceFixed() => FixedTime += _fixedDeltaTime;
}
