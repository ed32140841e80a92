using System.Numerics;

namespace Zendra.Host.Script.Bindings;

/// <summary>The few vector helpers the script types add to System.Numerics.</summary>
internal static class VectorMath
{
    /// <summary>Unit length, or zero for a vector too short to have a direction.</summary>
    public static Vector2 Normalized(Vector2 v) => v.LengthSquared() > 1e-10f ? Vector2.Normalize(v) : Vector2.Zero;

    public static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>The angle between two directions in degrees (0 to 180).</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return d < 1e-15f ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>The angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0 : MathF.Acos(dot) * 2f * 180f / MathF.PI;
    }
}
