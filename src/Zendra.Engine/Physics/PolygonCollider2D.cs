/*
 * Keeps a polygon's corner points and feeds them to the 2D physics as a convex hull. Build and
 * Moment both start from Placed, which moves the points into the body's frame, while ClosestPoint
 * works on a hull of the world-space points. Changing Points on an attached, active collider marks
 * it dirty in its scene.
 */
using System.Numerics;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Physics;

/// <summary>
/// A polygon through <see cref="Points"/> (object space, around <see cref="Collider2D.Offset"/>).
/// The physics uses its convex hull.
/// </summary>
[ComponentType("PolygonCollider2D")]
public sealed partial class PolygonCollider2D : Collider2D
{
    [Cloned]
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>At least three points; a copy is kept.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3)
            {
                throw new ArgumentException("a polygon collider needs at least three points", nameof(value));
            }

            _points = (Vector2[])value.Clone();
            if (IsAttached && IsActiveAndEnabled)
            {
                PhysicsScene2D.Of(World).MarkDirty(this);
            }
        }
    }

    public override Vector2 ClosestPoint(Vector2 point) => ClosestOnConvex(ConvexHull(_points.Select(ToWorld)), point);

    internal override void Build(IPhysicsSpace2D space, PhysicsBody2D body, in ShapePlacement2D placement)
    {
        // The hull is taken after placement, so a mirroring scale, which reverses the winding,
        // still yields counter-clockwise points.
        var hull = ConvexHull(Placed(placement));
        Shape = space.AddPolygon(body, hull, Material);
    }

    internal override double Moment(double mass, in ShapePlacement2D placement)
    {
        // The bounding box's moment: close enough for the rotation of a game body.
        var placed = Placed(placement);
        var min = placed.Aggregate(Vector2.Min);
        var max = placed.Aggregate(Vector2.Max);
        var size = max - min;
        var centre = (min + max) / 2;
        // Box moment plus the parallel-axis term for its distance from the body's origin: mass 1,
        // size 1x1 and centre (2, 0) give 2/12 + 4.
        return (mass * ((size.X * size.X) + (size.Y * size.Y)) / 12) + (mass * centre.LengthSquared());
    }

    private Vector2[] Placed(in ShapePlacement2D placement)
    {
        var placed = new Vector2[_points.Length];
        for (var i = 0; i < placed.Length; i++)
        {
            placed[i] = placement.Place(Offset + _points[i]);
        }

        return placed;
    }

    /// <summary>Counter-clockwise hull (monotone chain), so any point order and any concave outline are accepted.</summary>
    internal static Vector2[] ConvexHull(IEnumerable<Vector2> source)
    {
        // Sorting by X then Y lets pass 0 build the lower chain left to right and pass 1 the upper
        // chain back.
        var pts = source.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (pts.Length < 3)
        {
            throw new ArgumentException("a polygon collider needs three distinct points");
        }

        var hull = new Vector2[pts.Length * 2];
        var k = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            var start = k;
            for (var i = 0; i < pts.Length; i++)
            {
                var p = pass == 0 ? pts[i] : pts[pts.Length - 1 - i];
                // Drops points that make a right turn or lie on a straight edge; start keeps the
                // second pass from eating into the first chain.
                while (k >= start + 2 && Cross(hull[k - 2], hull[k - 1], p) <= 0)
                {
                    k--;
                }

                hull[k++] = p;
            }

            // Each chain's last point is the next one's first, so it is dropped here to avoid a
            // duplicate.
            k--;
        }

        // Collinear points such as (0,0), (1,0), (2,0) leave only the two ends, so k is 2.
        if (k < 3)
        {
            throw new ArgumentException("a polygon collider's points lie on one line");
        }

        return hull[..k];
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

}
