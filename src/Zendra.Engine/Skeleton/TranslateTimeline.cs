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
        var frame = Locate(time, ref hint, out var percent);
        if (frame < 0)
        {
            return;
        }

        var x = ValueAt(frame, 0) + (DeltaAt(frame, 0) * percent);
        var y = ValueAt(frame, 1) + (DeltaAt(frame, 1) * percent);
        ref var bone = ref skeleton.Locals[BoneIndex];
        bone.X += x * alpha;
        bone.Y += y * alpha;
    }
}
