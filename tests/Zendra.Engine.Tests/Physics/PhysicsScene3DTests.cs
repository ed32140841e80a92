/*
 * Places 3D colliders without rigid bodies, steps the world by its fixed step and compares the
 * notifications that arrive. Each test attaches a Log3D, which turns callbacks into text lines and
 * keeps the Collision objects. Folding runs of equal lines makes a long contact readable as enter,
 * stay with a count, and exit. The closest-point test asks the collider directly and needs no
 * step.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Physics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Physics;

/// <summary>3D overlap volumes on the fixed step: enter, stay, exit, as collisions or triggers.</summary>
public sealed class PhysicsScene3DTests
{
    [Fact]
    public void A_sphere_moving_through_a_box_enters_stays_and_exits_with_contact_data()
    {
        var world = World.CreateHeadless();
        var wall = world.CreateObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 4);
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-2, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var log = ball.AddComponent<Log3D>();
        var wallLog = wall.AddComponent<Log3D>();

        // The ball moves 0.1 per step and touches while its centre is within 1 of the wall's (0.5
        // half width plus 0.5 radius). That stretch of 2 units gives 20 touching steps: one enter
        // and 19 stays.
        for (var i = 0; i < 40; i++)
        {
            ball.Transform.Position += new Vector3(0.1f, 0, 0);
            world.Step(0.02);
        }

        Assert.Equal(["enter Wall", "stay Wall ×19", "exit Wall"], log.Folded());
        Assert.Equal(["enter Ball", "stay Ball ×19", "exit Ball"], wallLog.Folded());
        var enter = log.Collisions[0];
        Assert.Same(wall, enter.GameObject);
        // The normal points from the other object towards the one being notified, here from the
        // wall to the ball on its left.
        Assert.Equal(-Vector3.UnitX, enter.Contacts[0].Normal);
        Assert.Equal(-0.5f, enter.Contacts[0].Point.X, 0.001f);
        Assert.True(enter.Contacts[0].Separation <= 0);
        // Relative velocity is the other object's minus one's own. The ball covers 0.1 in 0.02 s,
        // so it moves at 5 and sees the wall come at -5; the wall sees +5. With no Rigidbody, the
        // speed has to come from the change of position.
        Assert.Equal(-5f, enter.RelativeVelocity.X, 0.01f);
        Assert.Equal(5f, wallLog.Collisions[0].RelativeVelocity.X, 0.01f);
    }

    [Fact]
    public void A_trigger_volume_reports_trigger_notifications_only_and_a_destroyed_volume_exits_once()
    {
        var world = World.CreateHeadless();
        var zone = world.CreateObject("Zone");
        // One trigger in a pair is enough: the crate's own collider is solid, yet no collision is
        // reported.
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        var crate = world.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0.5f, 0, 0);
        crate.AddComponent<BoxCollider>();
        var log = crate.AddComponent<Log3D>();

        world.Step(0.02);
        world.Step(0.02);
        // The first two steps give the enter and one stay. The second stay comes from the step
        // after this call, so the zone still takes part in that frame and exits later.
        zone.Destroy();
        world.Step(0.02);
        world.Step(0.02);
        world.Step(0.02);

        Assert.Equal(["trigger enter Zone", "trigger stay Zone ×2", "trigger exit Zone"], log.Folded());
        Assert.Empty(log.Collisions);
    }

    [Fact]
    public void Volumes_apart_never_touch_and_volumes_on_one_object_do_not_pair()
    {
        var world = World.CreateHeadless();
        var a = world.CreateObject("A");
        a.AddComponent<SphereCollider>();
        a.AddComponent<BoxCollider>();
        var log = a.AddComponent<Log3D>();
        var b = world.CreateObject("B");
        // Sphere and box each reach 0.5 upwards and B's sphere 0.5 downwards, which leaves a gap
        // of 0.01.
        b.Transform.Position = new Vector3(0, 1.01f, 0);
        b.AddComponent<SphereCollider>();

        // Runs five fixed steps, so A's own overlapping sphere and box get several chances to be
        // paired by mistake.
        world.Step(0.1);

        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("sphere", 5f, 0f, 0f, 2f, 0f, 0f)]       // outside: on the surface towards the point
    [InlineData("sphere", 0.5f, 0.5f, 0f, 0.5f, 0.5f, 0f)] // inside: the point itself
    [InlineData("box", 5f, 5f, 0f, 1f, 2f, 0f)]          // outside a corner: clamped to it
    [InlineData("box", 0.5f, -1f, 0.5f, 0.5f, -1f, 0.5f)]
    public void The_closest_point_of_a_scaled_volume_is_on_it_or_the_point_itself_inside(string kind, float x, float y, float z, float ex, float ey, float ez)
    {
        var world = World.CreateHeadless();
        var go = world.CreateObject("Volume");
        // The unit box becomes 2 × 4 × 2, with half sizes 1, 2 and 1, so the point (5, 5, 0)
        // clamps to (1, 2, 0).
        go.Transform.LocalScale = new Vector3(2, 4, 2);
        Collider volume = kind == "sphere" ? go.AddComponent<SphereCollider>() : go.AddComponent<BoxCollider>();
        if (volume is SphereCollider sphere)
        {
            // Scaled by the largest axis: radius 0.5 × 4 = 2.
            sphere.Radius = 0.5f;
        }

        var closest = volume.ClosestPoint(new Vector3(x, y, z));

        Assert.Equal(new Vector3(ex, ey, ez), closest);
    }

    private sealed class Log3D : Behaviour, ICollisionHandler, ITriggerHandler
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Filled by enter, stay and exit alike, so the first entry is the enter. Trigger callbacks
        /// add to Lines alone.
        /// </summary>
        public List<Collision> Collisions { get; } = [];

        public void OnCollisionEnter(Collision collision) => Add("enter", collision);

        public void OnCollisionStay(Collision collision) => Add("stay", collision);

        public void OnCollisionExit(Collision collision) => Add("exit", collision);

        public void OnTriggerEnter(Collider other) => Lines.Add("trigger enter " + other.GameObject.Name);

        public void OnTriggerStay(Collider other) => Lines.Add("trigger stay " + other.GameObject.Name);

        /// <summary>
        /// Reads the other object's name, which must still be available when the exit follows its
        /// destruction.
        /// </summary>
        public void OnTriggerExit(Collider other) => Lines.Add("trigger exit " + other.GameObject.Name);

        public List<string> Folded() => [.. Fold(Lines)];

        /// <summary>
        /// Joins neighbouring equal lines only: "stay, stay, exit" becomes "stay ×2, exit", and a
        /// later "stay" would start a new run.
        /// </summary>
        private static IEnumerable<string> Fold(List<string> lines)
        {
            var i = 0;
            while (i < lines.Count)
            {
                var j = i;
                // The first comparison is of a line with itself, so j always moves past i and the
                // outer loop ends.
                while (j < lines.Count && lines[j] == lines[i])
                {
                    j++;
                }

                yield return j - i == 1 ? lines[i] : $"{lines[i]} ×{j - i}";
                i = j;
            }
        }

        private void Add(string what, Collision collision)
        {
            Lines.Add(what + " " + collision.GameObject.Name);
            Collisions.Add(collision);
        }
    }
}
