namespace Zendra.Engine.Skeleton;

/// <summary>A bone's position, as x and y added to its setup position.</summary>
public sealed class TranslateTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var hint = -1;
        Apply(skeleton, time, alpha, ref hint);
    }

    /// <summary>As <see cref="Apply(Skeleton, float, float)"/>, from the key found last time (kept per track entry).</summary>
    internal void Apply(Skeleton skeleton, float time, float alpha, ref int hint)
    {
        var frame = FrameAt(time, ref hint, out var percent);
        if (frame < 0)
        {
            return;
        }

        var x = ValueAt(frame, 0);
        var y = ValueAt(frame, 1);
        if (percent != 0f)
        {
            x += (ValueAt(frame + 1, 0) - x) * percent;
            y += (ValueAt(frame + 1, 1) - y) * percent;
        }

        ref var bone = ref skeleton.Locals[BoneIndex];
        bone.X += x * alpha;
        bone.Y += y * alpha;
    }
}
