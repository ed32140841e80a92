namespace Zendra.Engine.Skeleton;

/// <summary>An animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        KeyHints = new int[animation.KeyHintCount];
    }

    /// <summary>The key each of the animation's timelines found last time, so the next frame starts there.</summary>
    internal int[] KeyHints { get; }

    public int TrackIndex { get; }

    public Animation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds this entry has played.</summary>
    public float TrackTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of cross-fade from the entry it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    /// <summary>The entry being faded out while this one fades in, or null.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>For a queued entry: seconds of the previous entry's play after which it starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>How many times the animation has completed (each loop, or once at its end).</summary>
    public int LoopCount { get; internal set; }

    /// <summary>The weight of this entry now: the mix's progress, 1 once mixed in.</summary>
    public float Alpha => MixingFrom is null || MixDuration <= 0f ? 1f : MathF.Min(1f, MixTime / MixDuration);

    /// <summary>Called each time the animation completes: every loop, or once at its end when not looping.</summary>
    public event TrackEntryDelegate? Complete;

    /// <summary>How many handlers the completion event has.</summary>
    public int CompleteSubscriberCount => Complete?.GetInvocationList().Length ?? 0;

    /// <summary>Called when the entry starts playing.</summary>
    public event TrackEntryDelegate? Start;

    /// <summary>Called when the entry is replaced or its track is cleared.</summary>
    public event TrackEntryDelegate? End;

    internal void RaiseComplete(AnimationState state, int loopCount) => Complete?.Invoke(state, TrackIndex, loopCount);

    internal void RaiseStart(AnimationState state) => Start?.Invoke(state, TrackIndex, LoopCount);

    internal void RaiseEnd(AnimationState state) => End?.Invoke(state, TrackIndex, LoopCount);

    public override string ToString() => Animation.Name;
}
