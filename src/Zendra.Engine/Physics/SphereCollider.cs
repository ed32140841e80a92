/*
 * Answers closest-point and bounds queries for a sphere in world space, both from the base
 * collider's WorldCenter and the scaled WorldRadius.
 */
using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of its object's scale.</summary>
[ComponentType("SphereCollider")]
public sealed partial class SphereCollider : Collider
{
    [Persist("radius")]
    public float Radius { get; set; } = 0.5f;

    internal float WorldRadius
    {
        get
        {
            // Absolute values let a mirrored axis count by its size: scale (-3, 1, 2) turns radius
            // 0.5 into 1.5.
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var c = WorldCenter;
        var d = point - c;
        var r = WorldRadius;
        // Inside points, the centre included, return unchanged, so Normalize never gets a zero
        // vector.
        return d.LengthSquared() <= r * r ? point : c + (Vector3.Normalize(d) * r);
    }

    internal override void Bounds(out Vector3 min, out Vector3 max)
    {
        var r = new Vector3(WorldRadius);
        var c = WorldCenter;
        min = c - r;
        max = c + r;
    }

}
