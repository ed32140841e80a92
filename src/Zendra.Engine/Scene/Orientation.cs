using System.Numerics;

namespace Zendra.Engine.Scene;

/// <summary>Rotations that look along a direction (forward is +Z, as <see cref="Transform.Forward"/>).</summary>
public static class Orientation
{
    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any right angle will do.
            x = Vector3.Cross(Vector3.UnitX, z).LengthSquared() > 1e-12f ? Vector3.Cross(Vector3.UnitX, z) : Vector3.Cross(Vector3.UnitY, z);
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turns the transform so its forward points at a world position, with the world's up.</summary>
    public static void LookAt(this Transform transform, Vector3 worldPosition)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.Rotation = LookRotation(worldPosition - transform.Position, Vector3.UnitY);
    }
}
