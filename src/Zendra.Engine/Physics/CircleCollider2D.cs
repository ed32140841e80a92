/*
 * Supplies a circle to the physics space, its moment of inertia, and its nearest point in world
 * space; the radius follows the larger absolute scale axis in all three.
 */
using System.Numerics;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; the larger scale axis scales it.</summary>
[ComponentType("CircleCollider2D")]
public sealed partial class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    [Persist("radius", CopyField = nameof(_radius))]
    public float Radius { get => _radius; set => Change(ref _radius, value); }

    public override Vector2 ClosestPoint(Vector2 point)
    {
        var centre = ToWorld(Vector2.Zero);
        var scale = Transform.LossyScale;
        var r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var d = point - centre;
        // The inside test also catches a point on the centre, even at radius zero, so Normalize
        // gets no zero vector.
        return d.LengthSquared() <= r * r ? point : centre + (Vector2.Normalize(d) * r);
    }

    internal override void Build(IPhysicsSpace2D space, PhysicsBody2D body, in ShapePlacement2D placement) =>
        Shape = space.AddCircle(body, placement.Place(Offset), ScaledRadius(placement), Material);

    internal override double Moment(double mass, in ShapePlacement2D placement)
    {
        var r = ScaledRadius(placement);
        // Disc about its own centre plus the parallel-axis term: mass 2, radius 1 and a centre 3
        // away give 1 + 18 = 19.
        return (mass * r * r / 2) + (mass * placement.Place(Offset).LengthSquared());
    }

    private double ScaledRadius(in ShapePlacement2D placement) =>
        _radius * Math.Max(Math.Abs(placement.Scale.X), Math.Abs(placement.Scale.Y));

}
