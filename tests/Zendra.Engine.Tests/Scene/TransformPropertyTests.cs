/*
 * Checks with random placements that world and local coordinates of transforms agree through
 * parents. Each sample builds its own world, makes one change and returns whether the result is
 * within tolerance; CsCheck reports a sample that returns false. The limits allow for float
 * rounding with coordinates up to 100.
 */
using System.Numerics;
using CsCheck;
using Xunit;
using Zendra.Engine.Loop;

namespace Zendra.Engine.Tests.Scene;

public class TransformPropertyTests
{
    private static readonly Gen<float> s_coordinate = Gen.Float[-100f, 100f];
    private static readonly Gen<Vector3> s_position = Gen.Select(s_coordinate, s_coordinate, s_coordinate, (x, y, z) => new Vector3(x, y, z));
    private static readonly Gen<Vector3> s_angles = Gen.Select(Gen.Float[0f, 360f], Gen.Float[0f, 360f], Gen.Float[0f, 360f], (x, y, z) => new Vector3(x, y, z));
    /// <summary>
    /// Stays well above zero, because keeping the world scale means dividing by the parent's scale.
    /// </summary>
    private static readonly Gen<float> s_scale = Gen.Float[0.25f, 4f];

    [Fact]
    public void Reparenting_with_world_position_stays_keeps_position_and_rotation_under_uniform_scale()
    {
        Gen.Select(s_position, s_angles, s_scale, s_position, s_angles).Sample((parentPosition, parentAngles, parentScale, childPosition, childAngles) =>
        {
            var world = World.CreateHeadless();
            var parent = world.CreateObject("P").Transform;
            parent.LocalPosition = parentPosition;
            parent.LocalEulerAngles = parentAngles;
            // The same factor on all axes: an uneven scale combined with a rotation would shear
            // the child, which position, rotation and scale cannot express.
            parent.LocalScale = new Vector3(parentScale);
            var child = world.CreateObject("C").Transform;
            child.LocalPosition = childPosition;
            child.LocalEulerAngles = childAngles;
            var rotation = child.Rotation;

            child.SetParent(parent, true);

            return Vector3.Distance(childPosition, child.Position) < 1e-2f
                && MathF.Abs(Quaternion.Dot(rotation, child.Rotation)) > 0.9999f
                && Vector3.Distance(Vector3.One, child.LossyScale) < 1e-4f;
        });
    }

    [Fact]
    public void Setting_world_position_under_a_chain_reads_back()
    {
        Gen.Select(s_position, s_angles, s_position, s_angles, s_position).Sample((aPos, aRot, bPos, bRot, target) =>
        {
            var world = World.CreateHeadless();
            var a = world.CreateObject("A").Transform;
            a.LocalPosition = aPos;
            a.LocalEulerAngles = aRot;
            var b = world.CreateObject("B", a).Transform;
            b.LocalPosition = bPos;
            b.LocalEulerAngles = bRot;
            var c = world.CreateObject("C", b).Transform;

            // Setting the world position has to undo both parents' rotations and offsets. The
            // second condition compares the stored local position with what the direct parent
            // computes for the same point.
            c.Position = target;
            return Vector3.Distance(target, c.Position) < 1e-2f
                && Vector3.Distance(c.LocalPosition, b.InverseTransformPoint(target)) < 1e-2f;
        });
    }
}
