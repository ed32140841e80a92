using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (scaled with its object, kept axis-aligned in the world).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void Bounds(out Vector3 min, out Vector3 max)
    {
        var half = Vector3.Abs(Size * Transform.LossyScale) / 2;
        var c = WorldCenter;
        min = c - half;
        max = c + half;
    }

    public override void CopyTo(Component copy, CloneMap map)
    {
        base.CopyTo(copy, map);
        ((BoxCollider)copy).Size = Size;
    }
}
