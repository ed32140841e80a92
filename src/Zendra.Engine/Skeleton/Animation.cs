namespace Zendra.Engine.Skeleton;

/// <summary>A named set of timelines with a duration (the time of its last key).</summary>
public sealed class Animation
{
    private readonly Timeline[] _timelines;
    private readonly Timeline[] _resetting;

    // The common kinds apart, so applying them is a direct call rather than a virtual one.
    private readonly RotateTimeline[] _rotates;
    private readonly TranslateTimeline[] _translates;
    private readonly Timeline[] _others;

    public Animation(string name, IEnumerable<Timeline> timelines, float duration)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _timelines = [.. timelines];
        _resetting = [.. _timelines.Where(t => t is ColorTimeline)];
        _rotates = [.. _timelines.OfType<RotateTimeline>()];
        _translates = [.. _timelines.OfType<TranslateTimeline>()];
        _others = [.. _timelines.Where(t => t is not (RotateTimeline or TranslateTimeline))];
        Duration = duration;
    }

    public string Name { get; }

    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines => _timelines;

    /// <summary>Where in the animation a track time falls: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float trackTime, bool loop)
    {
        if (Duration <= 0f)
        {
            return 0f;
        }

        if (!loop)
        {
            return MathF.Min(trackTime, Duration);
        }

        // The remainder by floor division (as the state counts completed loops), not the slower
        // library remainder; kept within [0, duration) against rounding.
        var local = trackTime - (MathF.Floor(trackTime / Duration) * Duration);
        return local < 0f ? 0f : local < Duration ? local : 0f;
    }

    public void Reset(Skeleton skeleton)
    {
        foreach (var timeline in _resetting)
        {
            timeline.Reset(skeleton);
        }
    }

    /// <summary>How many keys <see cref="Apply(Skeleton, float, bool, float, Span{int})"/> remembers between calls.</summary>
    internal int KeyHintCount => _rotates.Length + _translates.Length;

    /// <summary>Adds this animation's pose at <paramref name="trackTime"/>, weighted by <paramref name="alpha"/>.</summary>
    public void Apply(Skeleton skeleton, float trackTime, bool loop, float alpha) =>
        Apply(skeleton, trackTime, loop, alpha, KeyHintCount <= 64 ? stackalloc int[KeyHintCount] : new int[KeyHintCount]);

    /// <summary>
    /// As <see cref="Apply(Skeleton, float, bool, float)"/>, starting each timeline's key search at the
    /// key it found last time: <paramref name="keyHints"/> (<see cref="KeyHintCount"/> long) is kept by
    /// the caller, one per playing entry, since the timelines are shared by every skeleton of the data.
    /// </summary>
    internal void Apply(Skeleton skeleton, float trackTime, bool loop, float alpha, Span<int> keyHints)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var time = LocalTime(trackTime, loop);
        var locals = skeleton.Locals;
        var rotates = _rotates;
        var hints = keyHints[..KeyHintCount];
        for (var i = 0; i < rotates.Length; i++)
        {
            rotates[i].Apply(locals, time, alpha, ref hints[i]);
        }

        var translates = _translates;
        hints = hints[rotates.Length..];
        for (var i = 0; i < translates.Length; i++)
        {
            translates[i].Apply(locals, time, alpha, ref hints[i]);
        }

        foreach (var timeline in _others)
        {
            timeline.Apply(skeleton, time, alpha);
        }
    }

    public override string ToString() => Name;
}
