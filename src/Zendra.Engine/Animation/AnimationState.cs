namespace Zendra.Engine.Animation;

/// <summary>One clip on a <see cref="LegacyAnimation"/>: its time, its weight, and where the weight is going.</summary>
public sealed class AnimationState(AnimationClip clip)
{
    public AnimationClip Clip { get; } = clip;

    public string Name => Clip.Name;

    /// <summary>Seconds into the clip (wrapped for looping clips when sampled).</summary>
    public float Time { get; set; }

    public float Weight { get; internal set; }

    public bool Enabled { get; internal set; }

    internal float TargetWeight { get; set; }

    internal float FadeSpeed { get; set; }

    internal float SampleTime => Clip.Loop && Clip.Length > 0 ? Time % Clip.Length : Math.Min(Time, Clip.Length);
}
