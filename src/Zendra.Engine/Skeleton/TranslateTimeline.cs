using System.Runtime.CompilerServices;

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
    internal void Apply(Skeleton skeleton, float time, float alpha, ref int hint) => Apply(skeleton.Locals, time, alpha, ref hint);

    /// <summary>As <see cref="Apply(Skeleton, float, float)"/>, on a skeleton's packed pose (the animation's loop over its positions).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Apply(BoneLocal[] locals, float time, float alpha, ref int hint)
    {
        if (Evaluate(time, ref hint, out var x, out var y))
        {
            ref var bone = ref locals[BoneIndex];
            bone.X += x * alpha;
            bone.Y += y * alpha;
        }
    }
}
