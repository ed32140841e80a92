/*
 * Stores cross-fade durations by animation name pair, which AnimationState looks up when one entry
 * replaces another on a track.
 */
namespace Zendra.Engine.Skeleton;

/// <summary>Cross-fade durations between animations: one per pair, else the default.</summary>
public sealed class AnimationStateData(SkeletonData skeletonData)
{
    /// <summary>
    /// The key is ordered: a duration for walk to run does not apply to run to walk.
    /// </summary>
    private readonly Dictionary<(string From, string To), float> _mixes = [];

    public SkeletonData SkeletonData { get; } = skeletonData ?? throw new ArgumentNullException(nameof(skeletonData));

    public float DefaultMix { get; set; }

    /// <summary>
    /// Both names must exist in the skeleton data. Setting a pair again replaces its duration.
    /// </summary>
    public void SetMix(string from, string to, float duration)
    {
        if (SkeletonData.FindAnimation(from) is null)
        {
            throw new ArgumentException("Animation not found: " + from, nameof(from));
        }

        if (SkeletonData.FindAnimation(to) is null)
        {
            throw new ArgumentException("Animation not found: " + to, nameof(to));
        }

        _mixes[(from, to)] = duration;
    }

    public float GetMix(Animation from, Animation to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        // A stored 0 is returned as 0, not replaced by DefaultMix, so one pair can switch without
        // a fade.
        return _mixes.TryGetValue((from.Name, to.Name), out var duration) ? duration : DefaultMix;
    }
}
