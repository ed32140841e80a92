using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (scaled with its object, kept axis-aligned in the world).</summary>
[ComponentType("BoxCollider")]
public sealed partial class BoxCollider : Collider
{
    [Persist("size")]
    public Vector3 Size { get; set; } = Vector3.One;

    public override Vector3 ClosestPoint(Vector3 point)
    {
        Bounds(out var min, out var max);
        return Vector3.Clamp(point, min, max);
    }

    internal override void Bounds(out Vector3 min, out Vector3 max)
    {
        var half = Vector3.Abs(Size * Transform.LossyScale) / 2;
        var c = WorldCenter;
        min = c - half;
        max = c + half;
    }

}
