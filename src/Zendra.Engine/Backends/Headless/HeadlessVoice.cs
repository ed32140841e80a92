/*
 * Tracks the playback of one voice by arithmetic alone: Start and Stop reset the position, and
 * Advance moves it by the elapsed seconds until the clip ends or wraps around.
 */
namespace Zendra.Engine.Backends.Headless;

/// <summary>State of one virtual voice.</summary>
public sealed class HeadlessVoice(VoiceHandle handle)
{
    public VoiceHandle Handle { get; } = handle;

    public AudioClipHandle Clip { get; private set; }

    public bool IsPlaying { get; internal set; }

    public bool IsPaused { get; internal set; }

    public bool Loop { get; internal set; }

    public float Volume { get; internal set; } = 1f;

    public double Time { get; internal set; }

    /// <summary>How many times a clip was started on this voice.</summary>
    public int PlayCount { get; private set; }

    internal void Start(AudioClipHandle clip)
    {
        Clip = clip;
        Time = 0.0;
        IsPlaying = true;
        IsPaused = false;
        PlayCount++;
    }

    internal void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0.0;
    }

    internal void Advance(double delta)
    {
        if (!IsPlaying)
        {
            return;
        }

        Time += delta;
        var length = Clip.Length;
        if (Time < length)
        {
            return;
        }

        // Looping keeps the overshoot: 2.5 s into a 2 s clip continues at 0.5 s. A clip of zero
        // length stops even when Loop is set, because a remainder by zero would turn Time into
        // NaN.
        if (Loop && length > 0)
        {
            Time %= length;
        }
        else
        {
            IsPlaying = false;
            Time = 0.0;
        }
    }
}
