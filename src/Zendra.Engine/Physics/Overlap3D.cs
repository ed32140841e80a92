/*
 * Decides whether two 3D colliders overlap and describes the contact. Test picks a routine by
 * type: two spheres, sphere and box, or two boxes, where a collider that is not a sphere counts as
 * its axis-aligned bounds. The outputs are filled on a miss as well, and exact touching is a hit.
 */
using System.Numerics;

namespace Zendra.Engine.Physics;

/// <summary>Overlap tests between the 3D volumes; the normal points from b towards a.</summary>
internal static class Overlap3D
{
    public static bool Test(Collider a, Collider b, out Vector3 point, out Vector3 normal, out float separation)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            return Spheres(sa.WorldCenter, sa.WorldRadius, sb.WorldCenter, sb.WorldRadius, out point, out normal, out separation);
        }

        a.Bounds(out var aMin, out var aMax);
        b.Bounds(out var bMin, out var bMax);
        if (a is SphereCollider sphereA)
        {
            return SphereBox(sphereA.WorldCenter, sphereA.WorldRadius, bMin, bMax, out point, out normal, out separation);
        }

        if (b is SphereCollider sphereB)
        {
            var hit = SphereBox(sphereB.WorldCenter, sphereB.WorldRadius, aMin, aMax, out point, out normal, out separation);
            // SphereBox points its normal from box to sphere, here from a to b, so it is turned
            // round to keep the rule.
            normal = -normal;
            return hit;
        }

        return Boxes(aMin, aMax, bMin, bMax, out point, out normal, out separation);
    }

    private static bool Spheres(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 point, out Vector3 normal, out float separation)
    {
        var d = ca - cb;
        var distance = d.Length();
        separation = distance - ra - rb;
        // Coinciding centres give no direction, so Y is used rather than a division by zero. Radii
        // of 1 with centres 1.5 apart give a separation of -0.5.
        normal = distance > 1e-6f ? d / distance : Vector3.UnitY;
        point = cb + (normal * rb);
        return separation <= 0;
    }

    private static bool SphereBox(Vector3 centre, float radius, Vector3 min, Vector3 max, out Vector3 point, out Vector3 normal, out float separation)
    {
        point = Vector3.Clamp(centre, min, max);
        var d = centre - point;
        var distance = d.Length();
        if (distance > 1e-6f)
        {
            normal = d / distance;
            separation = distance - radius;
            return separation <= 0;
        }

        // The centre is inside the box: push out along the nearest face.
        Boxes(centre - new Vector3(radius), centre + new Vector3(radius), min, max, out _, out normal, out separation);
        point = centre - (normal * radius);
        // A centre inside the box is a hit already, so the result of Boxes is not needed.
        return true;
    }

    private static bool Boxes(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax, out Vector3 point, out Vector3 normal, out float separation)
    {
        var overlapMin = Vector3.Max(aMin, bMin);
        var overlapMax = Vector3.Min(aMax, bMax);
        var depth = overlapMax - overlapMin;
        point = (overlapMin + overlapMax) / 2;
        var aCentre = (aMin + aMax) / 2;
        var bCentre = (bMin + bMax) / 2;
        // The axis with the least depth decides; ties go to X, then Y. With a at 0..2 and b at
        // 1.5..4 on X, and more depth on Y and Z, separation is -0.5 and the normal is -X.
        if (depth.X <= depth.Y && depth.X <= depth.Z)
        {
            separation = -depth.X;
            normal = new Vector3(aCentre.X >= bCentre.X ? 1 : -1, 0, 0);
        }
        else if (depth.Y <= depth.Z)
        {
            separation = -depth.Y;
            normal = new Vector3(0, aCentre.Y >= bCentre.Y ? 1 : -1, 0);
        }
        else
        {
            separation = -depth.Z;
            normal = new Vector3(0, 0, aCentre.Z >= bCentre.Z ? 1 : -1);
        }

        return depth.X >= 0 && depth.Y >= 0 && depth.Z >= 0;
    }
}
