/*
 * Exercises 2D and 3D physics through Lua: a script creates bodies and colliders, C# steps the
 * world, and a later chunk reads velocities, positions or recorded callbacks. Some tests never
 * step, because a 2D push shows in the velocity at once and a collision record can be built by
 * hand and passed in with SetGlobal. Step advances frames while forces act over
 * Time.fixedDeltaTime, so expected velocities are computed from the value Lua reports. The
 * theories run once for each Lua runtime in Runtimes.All.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Chipmunk;
using Zendra.Engine.Physics;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Physics from Lua: polygon points as a Lua array, pushes on bodies, gravity, 3D bodies landing, collision records and their contacts.</summary>
[Collection(HostCollection.Name)]
public sealed class PhysicsBindingTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void SetPoints_takes_an_array_of_vectors_and_refuses_anything_else(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // The method is fetched with a dot and given p by hand, since pcall needs a plain
        // function. The refused array starts with a good vector and fails on its second element;
        // pointCount is read afterwards to show that a failed call leaves the earlier three points
        // in place.
        var r = t.Run("""
            local p = GameObject.New("Shape"):AddComponent("PolygonCollider2D")
            p:SetPoints({ Vector2.New(0, 0), Vector2.New(1, 0), Vector2.New(0, 1) })
            local count = p.pointCount
            local ok, e = pcall(p.SetPoints, p, { Vector2.New(0, 0), 5 })
            local ok2, e2 = pcall(p.SetPoints, p, nil)
            local near, inside = p:ClosestPoint(Vector2.New(2, -1)), p:ClosestPoint(Vector2.New(0.2, 0.2))
            return count, e, p.pointCount, ok2, near.x, near.y, inside.x
            """);
        // The triangle's corners are (0, 0), (1, 0) and (0, 1). The point nearest to (2, -1) is
        // therefore the corner (1, 0), while (0.2, 0.2) lies inside and comes back as it is.
        // Rounding absorbs the single precision of the vectors.
        Assert.Equal(new object?[] { 3.0, "invalid arguments to method: PolygonCollider2D.SetPoints", 3.0, false, 1.0, 0.0, 0.2 },
            r.Select(v => v is double d ? Math.Round(d, 4) : v));
    }

    [Fact]
    public void A_push_changes_a_dynamic_body_by_force_over_a_step_or_at_once_by_impulse_and_leaves_a_kinematic_one()
    {
        using var t = new ToolkitHost();
        // The velocities are read in the same chunk as the pushes, with no step between them, so
        // this covers what AddForce does immediately.
        var results = t.Run("""
            local function body(name)
              local b = GameObject.New(name):AddComponent("Rigidbody2D")
              b.mass = 2
              return b
            end
            local a, b, k = body("A"), body("B"), body("K")
            k.isKinematic = true
            a:AddForce(Vector2.New(4, 0), ForceMode2D.Impulse)
            b:AddForce(Vector2.New(0, 100))
            k:AddForce(Vector2.New(4, 0), ForceMode2D.Impulse)
            return a.velocity.x, b.velocity.y, k.velocity.x, Time.fixedDeltaTime
            """);

        var step = (double)results[3]!;
        // An impulse of 4 on a mass of 2 gives 2 at once. A plain force of 100 on the same mass is
        // an acceleration of 50, credited for one fixed step. The kinematic body ignores its
        // impulse and stays at 0.
        Assert.Equal([2.0, Math.Round(50 * step, 4), 0.0], results.Take(3).Select(r => Math.Round((double)r!, 4)));
    }

    [Fact]
    public void A_collision_record_gives_its_contacts_as_a_lua_array()
    {
        using var t = new ToolkitHost();
        var mine = t.Host.World.CreateObject("Mine").AddComponent<BoxCollider2D>();
        var other = t.Host.World.CreateObject("Other").AddComponent<CircleCollider2D>();
        ContactPoint2D[] contacts = [new(new Vector2(1, 2), Vector2.UnitY, 0, other, mine), new(new Vector2(3, 4), -Vector2.UnitX, -0.1f, other, mine)];
        t.Lua.SetGlobal("hit", new Collision2D(other, mine, contacts, new Vector2(0, -5)));

        var results = t.Run("""
            local list = hit.contacts
            return #list, list[1].point.y, list[2].normal.x, hit.gameObject.name, hit.otherCollider.gameObject.name, hit.relativeVelocity.y,
                hit:GetContact(1).point.x
            """);

        // The contacts array counts from 1 as Lua does, but GetContact counts from 0, so
        // GetContact(1) is the same contact as list[2]. The record's gameObject is the object that
        // was met, while otherCollider is the receiver's own collider.
        Assert.Equal([2.0, 2.0, -1.0, "Other", "Mine", -5.0, 3.0], results);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_3D_body_falls_onto_the_ground_and_its_script_hears_the_landing_with_point_normal_and_speed(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // Heights fix the order of events: the ground's top is at 0.5, the trigger zone reaches
        // from 2 to 3, and the ball of radius 0.5 starts at 4. The ball has to pass right through
        // the zone before it lands, and at rest its top, at 1.5, is clear of the zone. Moving one
        // of them may reorder or drop calls.
        t.Run("""
            calls = {}
            local ground = GameObject.New("Ground")
            ground:AddComponent("BoxCollider").size = Vector3.New(10, 1, 10)
            local zone = GameObject.New("Zone")
            zone.transform.position = Vector3.New(0, 2.5, 0)
            zone:AddComponent("SphereCollider").isTrigger = true
            local ball = GameObject.New("Ball")
            ball.transform.position = Vector3.New(0, 4, 0)
            body = ball:AddComponent("Rigidbody")
            body.mass = 2
            ball:AddComponent("SphereCollider").radius = 0.5
            local l = EventTriggerListener.Get(ball)
            l.onTriggerEnter = function(other)
              -- Where the zone was met, from the ball's centre: on the zone's surface, above it.
              local at = other:ClosestPoint(ball.transform.position)
              local n = (ball.transform.position - at).normalized
              table.insert(calls, string.format("trigger enter %s at.y=%.2f normal.y=%.0f", other.gameObject.name, at.y, n.y))
            end
            l.onTriggerExit = function(other) table.insert(calls, "trigger exit " .. other.gameObject.name) end
            l.onCollisionEnter = function(c)
              local p = c.contacts[1]
              table.insert(calls, string.format("enter %s point.y=%.1f normal=%.0f,%.0f,%.0f up=%s body=%s mine=%s", c.gameObject.name, p.point.y,
                p.normal.x, p.normal.y, p.normal.z, tostring(c.relativeVelocity.y > 5), tostring(c.rigidbody), tostring(p.thisCollider.attachedRigidbody == body)))
            end
            EventTriggerListener.Get(ground).onCollisionEnter = function(c) table.insert(calls, "ground hit by " .. c.rigidbody.gameObject.name) end
            """);
        t.Step(120);

        var r = t.Run("return body.transform.position.y, math.abs(body.velocity.y) < 0.3");
        // The order is part of the check: the ground's listener hears the landing before the
        // ball's. To the ball the body met is nil, since the ground has no Rigidbody, the normal
        // points from the ground up to the ball, and the relative velocity is upward.
        Assert.Equal(["trigger enter Zone at.y=3.00 normal.y=1", "trigger exit Zone", "ground hit by Ball", "enter Ground point.y=0.5 normal=0,1,0 up=true body=nil mine=true"], t.Strings("calls"));
        // The ground's top at 0.5 plus the radius of 0.5 puts the resting centre at 1.
        Assert.Equal(1.0, (double)r[0]!, 2);
        Assert.Equal(true, r[1]);
    }

    [Fact]
    public void Scripts_push_3D_bodies_by_mode_switch_gravity_off_and_drive_a_kinematic_body()
    {
        using var t = new ToolkitHost();
        // The helper switches gravity off so that pushes alone move its bodies; Sinker keeps
        // gravity on to show that Physics.gravity is obeyed. Lift gets gravity back after turning
        // kinematic, so it has both gravity and a push to ignore, and moves only by the velocity
        // it is given.
        t.Run("""
            local function body(name)
              local b = GameObject.New(name):AddComponent("Rigidbody")
              b.useGravity = false
              b.mass = 4
              return b
            end
            pushed, kicked, floating, lift = body("Pushed"), body("Kicked"), body("Floating"), body("Lift")
            Physics.gravity = Vector3.New(0, 0, -2)
            local sinker = GameObject.New("Sinker"):AddComponent("Rigidbody")
            sinking = sinker.transform
            pushed:AddForce(Vector3.New(0, 0, 8))
            kicked:AddForce(Vector3.New(8, 0, 0), ForceMode.Impulse)
            floating.velocity = Vector3.New(0, 1, 0)
            lift.isKinematic = true
            lift.useGravity = true
            lift:AddForce(Vector3.New(100, 0, 0), ForceMode.VelocityChange)
            lift.velocity = Vector3.New(0, 2, 0)
            """);
        t.Step(60);

        var r = t.Run("""
            return pushed.velocity.z, kicked.velocity.x, floating.transform.position.y, lift.transform.position.y, lift.velocity.x, Time.fixedDeltaTime,
                sinking.position.y, sinking.position.z < -0.9, Physics.gravity.z
            """);
        var step = (double)r[5]!;
        // A force in the default mode is spent in one fixed step. It does not build up over the 60
        // frames, so the velocity stays at 8 / 4 × step.
        Assert.Equal(8 / 4.0 * step, (double)r[0]!, 4);
        Assert.Equal(2.0, (double)r[1]!, 4);
        Assert.Equal(1.0, (double)r[2]!, 1);
        // Lift travels 2 units in one second at its set velocity, and its x velocity of 0 below
        // shows that the VelocityChange push was ignored.
        Assert.Equal(2.0, (double)r[3]!, 1);
        Assert.Equal(0.0, (double)r[4]!);
        // One second under a gravity of -2 along z moves the sinker by about ½ × 2 × 1² = 1; the
        // -0.9 limit leaves room for stepwise integration. Gravity has no y part, so y is exactly
        // 0.
        Assert.Equal([0.0, true, -2.0], r.Skip(6));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_2D_bodys_gravity_scale_set_from_a_script_scales_its_fall(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // The backend is put in place before the script creates its bodies.
        PhysicsScene2D.Of(t.Host.World).Backend = new ChipmunkPhysics();
        t.Run("""
            local function body(name, scale)
              local b = GameObject.New(name):AddComponent("Rigidbody2D")
              b.gravityScale = scale
              return b
            end
            Physics2D.gravity = Vector2.New(0, -4)
            normal, light, still = body("Normal", 1), body("Light", 0.25), body("Still", 0)
            """);
        t.Step(30);

        // Ratios make the check independent of how many fixed steps fit into the 30 frames: speed
        // and distance both grow in proportion to the gravity scale, so light over normal is 0.25
        // for each. Dividing the normal body's velocity by fixedTime recovers the gravity itself.
        var r = t.Run("return light.velocity.y / normal.velocity.y, light.transform.position.y / normal.transform.position.y, still.transform.position.y, light.gravityScale, normal.velocity.y / Time.fixedTime");
        Assert.Equal(0.25, (double)r[0]!, 3);
        Assert.Equal(0.25, (double)r[1]!, 3);
        Assert.Equal(0.0, r[2]);
        Assert.Equal(0.25, r[3]);
        Assert.Equal(-4.0, (double)r[4]!, 3);   // pulled by the script's gravity since the first fixed step
    }
}
