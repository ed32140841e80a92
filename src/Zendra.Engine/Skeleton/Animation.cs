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

        return loop ? trackTime % Duration : MathF.Min(trackTime, Duration);
    }

    public void Reset(Skeleton skeleton)
    {
        foreach (var timeline in _resetting)
        {
            timeline.Reset(skeleton);
        }
    }

    /// <summary>Adds this animation's pose at <paramref name="trackTime"/>, weighted by <paramref name="alpha"/>.</summary>
    public void Apply(Skeleton skeleton, float trackTime, bool loop, float alpha)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var time = LocalTime(trackTime, loop);
        foreach (var timeline in _rotates)
        {
            timeline.Apply(skeleton, time, alpha);
        }

        foreach (var timeline in _translates)
        {
            timeline.Apply(skeleton, time, alpha);
        }

        foreach (var timeline in _others)
        {
            timeline.Apply(skeleton, time, alpha);
        }
    }

    public override string ToString() => Name;
}
