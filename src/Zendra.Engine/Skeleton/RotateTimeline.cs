namespace Zendra.Engine.Skeleton;

/// <summary>A bone's rotation, in degrees added to its setup rotation; keys blend the short way round.</summary>
public sealed class RotateTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 1)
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
        if (frame >= 0)
        {
            skeleton.Locals[BoneIndex].Rotation += Wrap(ValueAt(frame, 0) + (DeltaAt(frame, 0) * percent)) * alpha;
        }
    }

    protected override float Delta(float from, float to) => Wrap(to - from);

    /// <summary>An angle brought into (-180, 180].</summary>
    internal static float Wrap(float degrees)
    {
        if (degrees is > -180f and <= 180f)
        {
            return degrees;
        }

        degrees -= 360f * MathF.Round(degrees / 360f);
        return degrees <= -180f ? degrees + 360f : degrees;
    }
}
