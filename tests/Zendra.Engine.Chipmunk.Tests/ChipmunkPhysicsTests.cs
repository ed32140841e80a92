/*
 * Runs small scenes through World.Step on the Chipmunk backend and compares positions, velocities
 * and contact notifications with hand-calculated values. Each test builds its own headless world
 * with World(), adds objects, and advances a fixed number of frames with Step. ContactLog
 * components attached to the bodies record what the engine reports, in order. Time is simulated,
 * so the frame counts below decide how far things fall, not the speed of the machine.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Physics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Chipmunk.Tests;

/// <summary>The engine's 2D physics on the real Chipmunk library, driven by World.Step.</summary>
public sealed class ChipmunkPhysicsTests
{
    /// <summary>
    /// Seconds passed to each World.Step: 50 frames make one simulated second.
    /// </summary>
    private const double Frame = 0.02;

    [Fact]
    public void A_falling_box_lands_on_a_static_box_with_contact_data_stays_and_leaves_when_lifted()
    {
        var world = World();
        var ground = Ground(world);
        var crate = Crate(world, "Crate", new Vector2(0, 2));
        var log = crate.AddComponent<ContactLog>();
        var groundLog = ground.AddComponent<ContactLog>();

        // The crate's centre drops 1.25 from y 2 to its rest at 0.75, about 0.5 s or 25 frames, so
        // 60 frames leave plenty of stays.
        Step(world, 60);

        // The ground's top is at 0.5 and half the crate's height is 0.25.
        Assert.Equal(0.5f + 0.25f, crate.Transform.Position.Y, 0.05f);
        var folded = log.Folded();
        Assert.Equal("enter Ground", folded[0]);
        Assert.StartsWith("stay Ground ×", folded[1], StringComparison.Ordinal);
        // Exactly two entries means one enter and one unbroken run of stays; a bounce that broke
        // the contact would add an exit and another enter.
        Assert.Equal(2, folded.Count);
        Assert.Equal("enter Crate", groundLog.Lines[0]);

        var landing = log.Collisions[0];
        Assert.Same(ground, landing.GameObject);
        // OtherCollider is the receiver's own collider, here the crate's, while GameObject is the
        // object it touched.
        Assert.Same(crate.GetComponent<BoxCollider2D>(), landing.OtherCollider);
        Assert.Equal(2, landing.ContactCount);
        Assert.All(landing.Contacts, c => Assert.Equal(0.5f, c.Point.Y, 0.1f));
        Assert.All(landing.Contacts, c => Assert.Equal(Vector2.UnitY, c.Normal));
        // The velocity is the other object's minus the receiver's, so the resting ground seen from
        // the falling crate moves up. A free fall of 1.25 ends near 4.95, well above 3. The
        // ground's log must hold the same value negated, and its normals point down instead of up.
        Assert.True(landing.RelativeVelocity.Y > 3, "the ground comes up at the falling crate: " + landing.RelativeVelocity);
        Assert.Equal(-landing.RelativeVelocity, groundLog.Collisions[0].RelativeVelocity);
        Assert.All(groundLog.Collisions[0].Contacts, c => Assert.Equal(-Vector2.UnitY, c.Normal));

        // Moving the crate far above the ground must end the contact within a single step.
        crate.Transform.Position = new Vector3(0, 5, 0);
        Step(world, 1);

        Assert.Equal("exit Ground", log.Lines[^1]);
        Assert.Single(log.Lines, l => l.StartsWith("exit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_around_its_stays_and_does_not_stop_the_body()
    {
        var world = World();
        var zone = world.CreateObject("Zone");
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var log = ball.AddComponent<ContactLog>();

        // In 80 frames, or 1.6 s, free fall covers about 12.5, so an unhindered ball ends far
        // below -1.
        Step(world, 80);

        var folded = log.Folded();
        Assert.Equal("trigger enter Zone", folded[0]);
        Assert.StartsWith("trigger stay Zone", folded[1], StringComparison.Ordinal);
        Assert.Equal("trigger exit Zone", folded[2]);
        Assert.Equal(3, folded.Count);
        Assert.True(ball.Transform.Position.Y < -1, "fell through the trigger");
    }

    /// <summary>
    /// Each case removes one or both sides of a live contact. A lone survivor must hear exactly one
    /// exit, as its last line; when both are gone, neither log may contain one.
    /// </summary>
    [Theory]
    [InlineData("the crate")]
    [InlineData("the ground")]
    [InlineData("both")]
    [InlineData("the crate, from its own enter")]
    public void A_body_destroyed_mid_contact_ends_the_contact_once(string destroyed)
    {
        var world = World();
        var ground = Ground(world);
        // Resting height is 0.75, so at 0.74 the crate overlaps the ground by 0.01 and is in
        // contact from the start.
        var crate = Crate(world, "Crate", new Vector2(0, 0.74f));
        var crateLog = crate.AddComponent<ContactLog>();
        var groundLog = ground.AddComponent<ContactLog>();
        if (destroyed == "the crate, from its own enter")
        {
            // Destroys the crate from inside the notification itself, while the contact is still
            // being reported.
            crateLog.OnEnter = _ => crate.Destroy();
        }

        Step(world, 5);
        if (destroyed is "the crate" or "both")
        {
            crate.Destroy();
        }

        if (destroyed is "the ground" or "both")
        {
            ground.Destroy();
        }

        // Further steps give the exit time to arrive and would expose a repeated one.
        Step(world, 5);

        var survivor = destroyed == "the ground" ? crateLog : groundLog;
        if (destroyed == "both")
        {
            Assert.Single(crateLog.Lines, l => l.StartsWith("enter", StringComparison.Ordinal));
            Assert.DoesNotContain(crateLog.Lines.Concat(groundLog.Lines), l => l.StartsWith("exit", StringComparison.Ordinal));
        }
        else
        {
            Assert.Single(survivor.Lines, l => l.StartsWith("exit", StringComparison.Ordinal));
            Assert.StartsWith("exit", survivor.Lines[^1], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_circle_rests_on_a_polygon_and_a_kinematic_body_moves_at_its_velocity()
    {
        var world = World();
        var ramp = world.CreateObject("Ramp");
        // The top edge rises from 0.5 at the ends to 0.6 in the middle. Under the ball at x -2 it
        // is about 0.53, which puts the centre of a ball of radius 0.5 near 1.03.
        ramp.AddComponent<PolygonCollider2D>().Points = [new(-3, -0.5f), new(3, -0.5f), new(3, 0.5f), new(0, 0.6f), new(-3, 0.5f)];
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-2, 3, 0);
        ball.AddComponent<Rigidbody2D>().Mass = 2;
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var lift = world.CreateObject("Lift");
        lift.Transform.Position = new Vector3(10, 0, 0);
        var body = lift.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType2D.Kinematic;
        body.Velocity = new Vector2(0, 1);
        lift.AddComponent<BoxCollider2D>();

        Step(world, 100);

        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.3f);
        // 100 frames of 0.02 s at speed 1 make 2. The unchanged velocity below shows that gravity
        // does not act on a kinematic body.
        Assert.Equal(2f, lift.Transform.Position.Y, 0.05f);
        Assert.Equal(new Vector2(0, 1), body.Velocity);
    }

    /// <summary>
    /// The three bodies have no colliders, so they can share a starting point without disturbing
    /// each other. The scaled one has mass 3, to show that mass does not enter into the fall.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void A_bodys_gravity_scale_scales_its_fall_whatever_its_mass_and_a_scale_set_back_to_one_falls_normally(float scale)
    {
        var world = World();
        var normal = world.CreateObject("Normal").AddComponent<Rigidbody2D>();
        var scaled = world.CreateObject("Scaled").AddComponent<Rigidbody2D>();
        scaled.Mass = 3;
        scaled.GravityScale = scale;
        var restored = world.CreateObject("Restored").AddComponent<Rigidbody2D>();
        restored.GravityScale = scale;

        Step(world, 25);
        restored.GravityScale = 1;
        // Clearing the velocity discards the first half's fall, so the final speed comes from 25
        // frames at scale 1: -9.81 × 0.5 s = -4.905. Its position still carries the first half and
        // is not compared.
        restored.Velocity = Vector2.Zero;
        Step(world, 25);

        Assert.Equal(scale * normal.Velocity.Y, scaled.Velocity.Y, 0.001f);
        Assert.Equal(scale * normal.Transform.Position.Y, scaled.Transform.Position.Y, 0.001f);
        Assert.Equal(-9.81f * 25 * (float)Frame, restored.Velocity.Y, 0.001f);
    }

    [Fact]
    public void Degenerate_shapes_and_a_body_without_colliders_pass_the_librarys_debug_checks()
    {
        // Debian's build aborts the process on a failed check, so reaching the end is the test.
        var world = World();
        var flat = world.CreateObject("Flat");
        flat.AddComponent<Rigidbody2D>();
        flat.AddComponent<BoxCollider2D>().Size = Vector2.Zero;
        var squashed = world.CreateObject("Squashed");
        // Mirrors the box in x and flattens it to zero height.
        squashed.Transform.LocalScale = new Vector3(-1, 0, 1);
        squashed.AddComponent<Rigidbody2D>();
        squashed.AddComponent<BoxCollider2D>();
        squashed.AddComponent<CircleCollider2D>().Radius = 0;
        var bare = world.CreateObject("Bare");
        bare.AddComponent<Rigidbody2D>();

        Step(world, 10);
        // Changes the type of a body that is already simulated, and removes another, before
        // stepping on.
        squashed.GetComponent<Rigidbody2D>()!.BodyType = BodyType2D.Static;
        flat.Destroy();
        Step(world, 10);

        Assert.True(bare.Transform.Position.Y < -0.5f);
        // Ten frames of falling cover about 0.2, after which the static body must stay put;
        // falling for all twenty would take it to about -0.8, as it does the bare body.
        Assert.InRange(squashed.Transform.Position.Y, -0.3f, 0f);
    }

    /// <summary>
    /// The backend is set before any object exists, so all bodies are created in it. The type name
    /// is written in full because plain World means this method inside the class.
    /// </summary>
    private static World World()
    {
        var world = Zendra.Engine.Loop.World.CreateHeadless();
        PhysicsScene2D.Of(world).Backend = new ChipmunkPhysics();
        return world;
    }

    /// <summary>
    /// Without a Rigidbody2D the ground stays fixed. It is centred on the origin and its top
    /// surface is at y 0.5.
    /// </summary>
    private static GameObject Ground(World world)
    {
        var ground = world.CreateObject("Ground");
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        return ground;
    }

    private static GameObject Crate(World world, string name, Vector2 position)
    {
        var crate = world.CreateObject(name);
        crate.Transform.Position = new Vector3(position, 0);
        crate.AddComponent<Rigidbody2D>();
        crate.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        return crate;
    }

    private static void Step(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }
    }
}
