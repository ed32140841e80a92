/*
 * Checks how transforms in a headless world combine, reparent, order and look up their children.
 * The tests build small object trees through World.CreateObject, change local or world values, and
 * compare the derived side with numbers worked out by hand. xUnit makes a new instance of the
 * class per test case, so _world starts afresh and objects with the same name in different tests
 * don't meet. Vectors are compared through AssertNear, because rotations leave small rounding
 * errors.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Scene;

public class TransformTests
{
    private const float Tolerance = 1e-4f;
    private readonly World _world = World.CreateHeadless();

    [Fact]
    public void World_placement_combines_parent_position_rotation_and_scale()
    {
        var parent = _world.CreateObject("P").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _world.CreateObject("C", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about Z to (0, 2, 0),
        // then moved by (10, 0, 0). Another order of these steps would give another point.
        AssertNear(new Vector3(10, 2, 0), child.Position);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);
        AssertNear(new Vector3(0, 0, 90), child.EulerAnglesWorld);

        // Moving the parent moves the child (the cached matrix is refreshed).
        parent.LocalPosition = new Vector3(0, 5, 0);
        AssertNear(new Vector3(0, 7, 0), child.Position);
        // The way back undoes the steps in reverse: (0, 7, 0) less (0, 5, 0) is (0, 2, 0), turned
        // back (2, 0, 0), halved (1, 0, 0).
        AssertNear(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_parent_sets_the_right_locals()
    {
        var parent = _world.CreateObject("P").Transform;
        parent.LocalPosition = new Vector3(3, 4, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = _world.CreateObject("C", parent).Transform;
        child.Position = new Vector3(3, 5, 0);
        // The world offset from the parent is (0, 1, 0); turning it back by 90 degrees gives (1,
        // 0, 0).
        AssertNear(new Vector3(1, 0, 0), child.LocalPosition);

        child.Rotation = Quaternion.Identity;
        // A local turn of -90 cancels the parent's 90, and it is reported as 270.
        AssertNear(new Vector3(0, 0, 270), child.LocalEulerAngles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_placement_only_when_asked(bool worldPositionStays)
    {
        var parent = _world.CreateObject("P").Transform;
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var item = _world.CreateObject("I").Transform;
        item.LocalPosition = new Vector3(1, 1, 0);

        item.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            // To stay at (1, 1, 0) at world scale 1, the local position has to become (-2, 0.5, 0)
            // and the local scale 0.5.
            AssertNear(new Vector3(1, 1, 0), item.Position);
            AssertNear(Vector3.One, item.LossyScale);
        }
        else
        {
            AssertNear(new Vector3(1, 1, 0), item.LocalPosition);
            // With the locals kept, the parent's scale and offset now apply: 5 + 2 * 1 = 7 and 0 +
            // 2 * 1 = 2.
            AssertNear(new Vector3(7, 2, 0), item.Position);
        }

        Assert.Same(parent, item.Parent);
        // The item began as a scene root, so gaining a parent must also take it off the root list.
        Assert.DoesNotContain(item.GameObject, _world.Scenes.Active.RootObjects);
    }

    [Fact]
    public void Children_keep_order_and_sibling_indexes_move_them()
    {
        var root = _world.CreateObject("Root").Transform;
        var a = _world.CreateObject("A", root).Transform;
        var b = _world.CreateObject("B", root).Transform;
        var c = _world.CreateObject("C", root).Transform;
        Assert.Equal([a, b, c], Children(root));

        c.SetAsFirstSibling();
        Assert.Equal([c, a, b], Children(root));
        // The index counts places after the move: taking a out leaves [c, b], and index 2 puts it
        // at the end.
        a.SetSiblingIndex(2);
        Assert.Equal([c, b, a], Children(root));
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
    }

    [Fact]
    public void Find_follows_a_slash_path_including_inactive_children()
    {
        var root = _world.CreateObject("Canvas").Transform;
        var panel = _world.CreateObject("Panel", root).Transform;
        var title = _world.CreateObject("Title", panel).Transform;
        panel.GameObject.SetActive(false);

        Assert.Same(title, root.Find("Panel/Title"));
        Assert.Same(panel, root.Find("Panel"));
        Assert.Null(root.Find("Panel/Missing"));
        // Title is a grandchild, so its bare name finds nothing: Find matches the path from the
        // direct children down and does not search deeper.
        Assert.Null(root.Find("Title"));
        Assert.Equal("Canvas/Panel/Title", title.GetPath());
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var root = _world.CreateObject("Root").Transform;
        var child = _world.CreateObject("Child", root).Transform;
        // Accepting this would make a loop of parents, in which a walk up to the root never ends.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));

        var gone = _world.CreateObject("Gone").Transform;
        _world.DestroyImmediate(gone.GameObject);
        Assert.Throws<InvalidOperationException>(() => child.SetParent(gone));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(350, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = _world.CreateObject("E").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = EulerAngles.ToQuaternion(t.LocalEulerAngles);
        // A quaternion and its negation are the same rotation, hence the absolute value. Rotations
        // are compared rather than angles, since different Euler triples can describe one
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 0.9999f, $"{t.LocalEulerAngles}");
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var t = _world.CreateObject("E").Transform;
        // These angles tell the orders apart: with Y applied before X, forward would go to (1, 0,
        // 0) and the X turn would leave it there.
        t.LocalEulerAngles = new Vector3(90, 90, 0);

        // X by 90 turns forward into down, then Y by 90 leaves down as it is.
        AssertNear(new Vector3(0, -1, 0), t.Forward);
    }

    private static Transform[] Children(Transform t) => [.. Enumerable.Range(0, t.ChildCount).Select(t.GetChild)];

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
