/*
 * Adds a bone's sampled scale to its local pose as an offset from neutral, so a sampled 1 or an
 * alpha of 0 changes nothing.
 */
namespace Zendra.Engine.Skeleton;

/// <summary>A bone's scale, as factors of its setup scale.</summary>
public sealed class ScaleTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Span<float> value = stackalloc float[2];
        if (Sample(time, value))
        {
            ref var bone = ref skeleton.Locals[BoneIndex];
            ref readonly var setup = ref skeleton.SetupLocals[BoneIndex];
            // Setup 2, sampled 1.5 and alpha 0.5 add 0.5.
            bone.ScaleX += setup.ScaleX * (value[0] - 1f) * alpha;
            bone.ScaleY += setup.ScaleY * (value[1] - 1f) * alpha;
        }
    }
}
