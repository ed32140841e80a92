using System.Runtime.CompilerServices;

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
    internal void Apply(Skeleton skeleton, float time, float alpha, ref int hint) => Apply(skeleton.Locals, time, alpha, ref hint);

    /// <summary>As <see cref="Apply(Skeleton, float, float)"/>, on a skeleton's packed pose (the animation's loop over its rotations).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Apply(BoneLocal[] locals, float time, float alpha, ref int hint)
    {
        if (Evaluate(time, ref hint, out var angle, out _))
        {
            locals[BoneIndex].Rotation += Wrap(angle) * alpha;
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
