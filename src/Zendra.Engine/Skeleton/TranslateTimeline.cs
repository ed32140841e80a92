namespace Zendra.Engine.Skeleton;

/// <summary>A bone's position, as x and y added to its setup position.</summary>
public sealed class TranslateTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Span<float> value = stackalloc float[2];
        if (Sample(time, value))
        {
            var bone = skeleton.Bones[BoneIndex];
            bone.X += value[0] * alpha;
            bone.Y += value[1] * alpha;
        }
    }
}
