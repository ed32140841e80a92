namespace Zendra.Engine.Skeleton;

/// <summary>A named set of timelines with a duration (the time of its last key).</summary>
public sealed class Animation
{
    private readonly Timeline[] _timelines;
    private readonly Timeline[] _resetting;

    public Animation(string name, IEnumerable<Timeline> timelines, float duration)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _timelines = [.. timelines];
        _resetting = [.. _timelines.Where(t => t is ColorTimeline)];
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
        foreach (var timeline in _timelines)
        {
            timeline.Apply(skeleton, time, alpha);
        }
    }

    public override string ToString() => Name;
}
