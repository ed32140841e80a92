namespace Zendra.Engine.Skeleton;

/// <summary>
/// Keys of one animated property. Applying adds the property's change from its setup value,
/// weighted by alpha, to the pose (which starts each frame at the setup pose), so weights of
/// mixed animations add up to a cross-fade.
/// </summary>
public abstract class Timeline
{
    public abstract int FrameCount { get; }

    /// <summary>The time of the last key.</summary>
    public abstract float Duration { get; }

    /// <param name="time">Seconds into the animation.</param>
    /// <param name="alpha">The weight of this animation, 0 to 1.</param>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>Before anything is applied this frame: puts what this timeline changes, and a frame does not reset by itself, back to setup.</summary>
    public virtual void Reset(Skeleton skeleton)
    {
    }

    /// <summary>The last key at or before <paramref name="time"/>, -1 when time is before the first.</summary>
    protected static int Search(ReadOnlySpan<float> times, float time)
    {
        int low = 0, high = times.Length - 1, found = -1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            if (times[middle] <= time)
            {
                found = middle;
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }

        return found;
    }
}
