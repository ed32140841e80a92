/*
 * Supplies a rectangle's corners to the physics space, its moment of inertia for a given mass, and
 * its nearest point in world space.
 */
using System.Numerics;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, turned with its object.</summary>
[ComponentType("BoxCollider2D")]
public sealed partial class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    [Persist("size", CopyField = nameof(_size))]
    public Vector2 Size { get => _size; set => Change(ref _size, value); }

    public override Vector2 ClosestPoint(Vector2 point)
    {
        var h = _size / 2;
        // ClosestOnConvex needs counter-clockwise points, and a mirrored object would list these
        // clockwise, hence the pass through ConvexHull.
        Vector2[] corners = [ToWorld(new(-h.X, -h.Y)), ToWorld(new(h.X, -h.Y)), ToWorld(new(h.X, h.Y)), ToWorld(new(-h.X, h.Y))];
        return ClosestOnConvex(PolygonCollider2D.ConvexHull(corners), point);
    }

    internal override void Build(IPhysicsSpace2D space, PhysicsBody2D body, in ShapePlacement2D placement)
    {
        var h = _size / 2;
        var o = Offset;
        Span<Vector2> corners =
        [
            placement.Place(o + new Vector2(-h.X, -h.Y)),
            placement.Place(o + new Vector2(h.X, -h.Y)),
            placement.Place(o + new Vector2(h.X, h.Y)),
            placement.Place(o + new Vector2(-h.X, h.Y)),
        ];
        // The product is negative when just one axis is mirrored; mirroring both is a half turn
        // and keeps the order.
        if (placement.Scale.X * placement.Scale.Y < 0)
        {
            // A mirrored object turns the corner order clockwise.
            corners.Reverse();
        }

        Shape = space.AddPolygon(body, corners, Material);
    }

    internal override double Moment(double mass, in ShapePlacement2D placement)
    {
        var size = _size * Vector2.Abs(placement.Scale);
        var centre = placement.Place(Offset);
        // Rectangle about its own centre plus the parallel-axis term: mass 12, size 2 by 1 and a
        // centre 1 away give 5 + 12 = 17.
        return (mass * ((size.X * size.X) + (size.Y * size.Y)) / 12) + (mass * centre.LengthSquared());
    }

}
