/*
 * Checks force modes, body kinds, collider properties and contact separations as Lua sees them.
 * The first test pushes bodies in one chunk, steps the world and reads the velocities in another.
 * The second does not step; it compares what Lua writes and reads with the engine objects behind
 * it, which Lua reaches by name through GameObject.Find or as globals.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Physics;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Push modes, spin, body kinds, collider surfaces and contact separations, from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class PhysicsLuaTests
{
    [Fact]
    public void A_force_counts_the_mass_an_acceleration_does_not_and_a_body_spins_and_changes_kind()
    {
        using var t = new ToolkitHost();
        // Gravity is off throughout, so velocities come from the pushes alone. Flat takes its
        // force while still dynamic and turns kinematic last: it keeps the velocity it gained,
        // whereas a body already kinematic would ignore the push.
        t.Run("""
            local function body(name)
              local b = GameObject.New(name):AddComponent("Rigidbody")
              b.useGravity = false
              b.mass = 4
              return b
            end
            forced, sped = body("Forced"), body("Sped")
            forced:AddForce(Vector3.New(8, 0, 0), ForceMode.Force)
            sped:AddForce(Vector3.New(8, 0, 0), ForceMode.Acceleration)
            flat = GameObject.New("Flat"):AddComponent("Rigidbody2D")
            flat.gravityScale = 0
            flat.mass = 2
            flat:AddForce(Vector2.New(0, 10), ForceMode2D.Force)
            flat.angularVelocity = 90
            flat.bodyType = "Kinematic"
            """);
        t.Step(30);

        var r = t.Run("return forced.velocity.x, sped.velocity.x, flat.velocity.y, flat.angularVelocity, flat.bodyType, flat.isKinematic, Time.fixedDeltaTime");
        var step = (double)r[6]!;
        // The same 8 is divided by the mass of 4 as a force but not as an acceleration. With a
        // step of 0.02 the velocities would be 0.04 and 0.16.
        Assert.Equal(8 / 4.0 * step, (double)r[0]!, 4);
        Assert.Equal(8 * step, (double)r[1]!, 4);
        Assert.Equal(10 / 2.0 * step, (double)r[2]!, 4);
        // Setting bodyType by name also turns isKinematic on, and the spin survives the change.
        Assert.Equal([90.0, "Kinematic", true], r[3..6]);
    }

    [Fact]
    public void Collider_surfaces_and_contact_separations_read_as_the_engine_has_them()
    {
        using var t = new ToolkitHost();
        var mine = t.Host.World.CreateObject("Mine").AddComponent<BoxCollider2D>();
        var other = t.Host.World.CreateObject("Other").AddComponent<CircleCollider2D>();
        var box = t.Host.World.CreateObject("Box").AddComponent<BoxCollider>();
        var ball = t.Host.World.CreateObject("Ball").AddComponent<SphereCollider>();
        t.Lua.SetGlobal("hit2", new Collision2D(other, mine, [new(Vector2.One, Vector2.UnitY, -0.25f, other, mine)], Vector2.Zero));
        t.Lua.SetGlobal("hit3", new Collision(ball, box, [new(Vector3.One, Vector3.UnitX, -0.5f, box, ball)], Vector3.Zero));

        // The two comparisons return 1 or 0 instead of booleans, so that all results can be cast
        // to double below. The Rigidbody2D is added after its collider and is still found as the
        // attached body.
        var results = t.Run("""
            local c = GameObject.Find("Mine"):GetComponent("BoxCollider2D")
            c.offset = Vector2.New(1, 2)
            c.friction = 0.3
            c.bounciness = 0.8
            local box = GameObject.Find("Box"):GetComponent("BoxCollider")
            box.center = Vector3.New(0, 3, 0)
            local body = c.gameObject:AddComponent("Rigidbody2D")
            return c.offset.y, c.friction, c.bounciness, hit2:GetContact(0).separation, hit3:GetContact(0).separation, box.center.y,
              c.attachedRigidbody == body and 1 or 0, box.attachedRigidbody == nil and 1 or 0
            """);

        // Values such as 0.3 pass through single precision, hence the rounding.
        Assert.Equal([2.0, 0.3, 0.8, -0.25, -0.5, 3.0, 1.0, 1.0], results.Select(r => Math.Round((double)r!, 5)));
        Assert.Equal(new Vector2(1, 2), mine.Offset);
        Assert.Equal(0.8f, mine.Bounciness, 5);
    }
}
