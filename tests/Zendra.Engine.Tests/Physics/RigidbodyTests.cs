/*
 * Steps 3D bodies for a known number of fixed steps and compares velocity and position with values
 * worked out by hand. The Step helper makes one frame equal one fixed step, so a frame count is
 * also a step count. Log3D records what a body's collisions reported, and Ball builds the
 * gravity-free spheres for the momentum test. Tolerances absorb rounding and the small errors of
 * contact solving.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Physics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Physics;

/// <summary>3D bodies on the fixed step: gravity, pushes, kinematic motion, and solid volumes pushing them apart.</summary>
public sealed class RigidbodyTests
{
    /// <summary>
    /// Equal to the world's fixed step, so each frame runs one step and leaves no remainder.
    /// </summary>
    private const double Frame = 0.02;

    [Fact]
    public void A_free_body_falls_by_semi_implicit_euler_and_one_without_gravity_keeps_its_velocity()
    {
        var world = World.CreateHeadless();
        var falling = world.CreateObject("Falling").AddComponent<Rigidbody>();
        var drifting = world.CreateObject("Drifting").AddComponent<Rigidbody>();
        drifting.UseGravity = false;
        drifting.Velocity = new Vector3(1, 0, 2);

        Step(world, 50);

        // v_n = g n dt, y_n = g dt² n (n + 1) / 2.
        Assert.Equal(-9.81f * 50 * (float)Frame, falling.Velocity.Y, 0.001f);
        // Velocity is updated before position, so the sum is 50 × 51 / 2 = 1275 and the fall about
        // 5.003. Moving first would give 50 × 49 / 2 = 1225 and about 4.807.
        Assert.Equal(-9.81f * (float)(Frame * Frame) * 50 * 51 / 2, falling.Transform.Position.Y, 0.001f);
        Assert.Equal(new Vector3(1, 0, 2), drifting.Transform.Position, new Vector3Comparer(0.001f));
    }

    /// <summary>
    /// Force and Impulse divide by mass; Force and Acceleration are multiplied by the 0.02 s step.
    /// A push of 10 on mass 2 thus gives 0.1, 5, 0.2 and 10 in the order listed.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 10f / 2 * 0.02f)]
    [InlineData(ForceMode.Impulse, 2f, 10f, 10f / 2)]
    [InlineData(ForceMode.Acceleration, 2f, 10f, 10f * 0.02f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f)]
    public void A_push_changes_the_velocity_by_its_mode_and_a_kinematic_body_ignores_it(ForceMode mode, float mass, float push, float expected)
    {
        var world = World.CreateHeadless();
        var body = world.CreateObject("Body").AddComponent<Rigidbody>();
        body.Mass = mass;
        var kinematic = world.CreateObject("Kinematic").AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;

        body.AddForce(new Vector3(push, 0, 0), mode);
        kinematic.AddForce(new Vector3(push, 0, 0), mode);

        // No step has run, so AddForce must change the velocity at once and gravity has no part in
        // it.
        Assert.Equal(expected, body.Velocity.X, 0.0001f);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
    }

    [Fact]
    public void A_falling_ball_lands_on_a_static_box_comes_to_rest_on_it_and_hears_one_enter_with_contact_data()
    {
        var world = World.CreateHeadless();
        var ground = world.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        var body = ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var log = ball.AddComponent<Log3D>();

        // The ball has 2 units to fall, which takes about 32 steps. The rest of the 100 leave time
        // to settle and to show any bounce.
        Step(world, 100);

        // The top of the ground is at 0.5 and the ball's radius is 0.5, so its centre rests at 1.
        Assert.Equal(1f, ball.Transform.Position.Y, 0.01f);
        // One step of gravity adds 0.196 to the speed, so the tolerance just covers a single
        // step's worth.
        Assert.Equal(0f, body.Velocity.Y, 0.2f);
        Assert.Single(log.Lines, l => l.StartsWith("enter", StringComparison.Ordinal));
        // An exit would mean the ball had left the ground again after landing.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("exit", StringComparison.Ordinal));
        var landing = log.Collisions[0];
        Assert.Same(ground, landing.GameObject);
        // The ground has a collider but no body, so the collision carries no Rigidbody.
        Assert.Null(landing.Rigidbody);
        Assert.Equal(Vector3.UnitY, landing.Contacts[0].Normal);
        Assert.Equal(0.5f, landing.Contacts[0].Point.Y, 0.05f);
        // Measured as ground minus ball, hence upwards. The ball lands at about 6.3, and the value
        // must be the speed before the contact stopped it.
        Assert.True(landing.RelativeVelocity.Y > 5, "the ground comes up at the falling ball: " + landing.RelativeVelocity);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Two_bodies_meeting_head_on_keep_their_momentum_and_move_on_together(float massA, float massB)
    {
        var world = World.CreateHeadless();
        var a = Ball(world, "A", new Vector3(-2, 0, 0), massA, new Vector3(4, 0, 0));
        var b = Ball(world, "B", new Vector3(2, 0, 0), massB, new Vector3(-4, 0, 0));
        var before = (massA * a.Velocity) + (massB * b.Velocity);

        // The gap between the surfaces is 3 and closes at 8 per second, so they meet after about
        // 0.4 s of the 1 s run.
        Step(world, 50);

        var after = (massA * a.Velocity) + (massB * b.Velocity);
        Assert.Equal(before.X, after.X, 0.001f);
        // They do not bounce: equal masses both stop, while masses 3 and 1 share a momentum of 8
        // and move on at 2.
        Assert.Equal(a.Velocity.X, b.Velocity.X, 0.001f);
        // Two radii of 0.5 keep the centres 1 apart, less a small allowance for overlap.
        Assert.True(b.Transform.Position.X - a.Transform.Position.X >= 0.999f, "they do not sink into each other");
    }

    [Fact]
    public void A_kinematic_platform_lifts_a_resting_body_and_a_trigger_lets_a_body_fall_through()
    {
        var world = World.CreateHeadless();
        var lift = world.CreateObject("Lift");
        var liftBody = lift.AddComponent<Rigidbody>();
        liftBody.IsKinematic = true;
        lift.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var crate = world.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 1, 0);
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        var zone = world.CreateObject("Zone");
        // Ten units to the side, clear of the lift, so the two halves of the test do not affect
        // each other.
        zone.Transform.Position = new Vector3(10, 0, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var stone = world.CreateObject("Stone");
        stone.Transform.Position = new Vector3(10, 2, 0);
        stone.AddComponent<Rigidbody>();
        stone.AddComponent<SphereCollider>();

        // Lets the crate rest on the still platform before it starts to rise.
        Step(world, 20);
        liftBody.Velocity = new Vector3(0, 1, 0);
        Step(world, 50);

        // Fifty steps at 1 unit per second lift the platform by 1, and the crate on top goes from
        // 1 to 2.
        Assert.Equal(1f, lift.Transform.Position.Y, 0.001f);
        Assert.Equal(2f, crate.Transform.Position.Y, 0.02f);
        // Resting on the zone would leave the stone at 1, while 70 steps of free fall take it to
        // about -7.7.
        Assert.True(stone.Transform.Position.Y < -3, "fell through the trigger: " + stone.Transform.Position);
    }

    [Fact]
    public void The_volumes_of_one_body_do_not_meet_and_a_disabled_body_stops()
    {
        var world = World.CreateHeadless();
        var ship = world.CreateObject("Ship");
        var body = ship.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        ship.AddComponent<BoxCollider>();
        // Hull is a child of Ship without a Rigidbody of its own, so its sphere belongs to Ship's
        // body and must not collide with Ship's box.
        var hull = world.CreateObject("Hull", ship.Transform);
        hull.AddComponent<SphereCollider>();
        var log = ship.AddComponent<Log3D>();

        Step(world, 10);
        body.Enabled = false;
        Step(world, 10);

        Assert.Empty(log.Lines);
        // Ten steps at 1 unit per second make 0.2. Had the disabled body kept moving, it would be
        // at 0.4.
        Assert.Equal(0.2f, ship.Transform.Position.X, 0.001f);
    }

    /// <summary>
    /// Gravity is off so that total momentum changes only through contact, and the collider keeps
    /// its default radius.
    /// </summary>
    private static Rigidbody Ball(World world, string name, Vector3 position, float mass, Vector3 velocity)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = mass;
        body.Velocity = velocity;
        go.AddComponent<SphereCollider>();
        return body;
    }

    private static void Step(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// a constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }

    private sealed class Log3D : Behaviour, ICollisionHandler
    {
        public List<string> Lines { get; } = [];

        public List<Collision> Collisions { get; } = [];

        public void OnCollisionEnter(Collision collision) => Add("enter", collision);

        public void OnCollisionStay(Collision collision) => Add("stay", collision);

        public void OnCollisionExit(Collision collision) => Add("exit", collision);

        /// <summary>
        /// Adds to both lists together, so a line and its Collision have the same index.
        /// </summary>
        private void Add(string what, Collision collision)
        {
            Lines.Add(what + " " + collision.GameObject.Name);
            Collisions.Add(collision);
        }
    }
}
