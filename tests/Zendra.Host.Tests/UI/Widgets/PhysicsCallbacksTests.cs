/*
 * Checks that physics contacts reach Lua callbacks registered through EventTriggerListener, in the
 * right order and with usable records. One test drops a body under 2D physics, the other moves a
 * 3D ball by script. Both build their scene in Lua, collect one line per event in the global table
 * calls and count stay events in stays. After stepping, the C# side compares that table as a
 * whole, so a missing, extra or misplaced event fails the test.
 */
using Xunit;
using Zendra.Engine.Chipmunk;
using Zendra.Engine.Physics;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>Scripts build two bodies on the real 2D physics and hear their collision and trigger through EventTriggerListener.</summary>
[Collection(HostCollection.Name)]
public sealed class PhysicsCallbacksTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_falling_body_reaches_the_collision_and_trigger_callbacks_with_its_record(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // The physics backend is put in place before the script creates any bodies.
        PhysicsScene2D.Of(t.Host.World).Backend = new ChipmunkPhysics();

        // The heights fix the order of events. The ground's top is at 0.5 and the zone covers 1.5
        // to 2.5. The crate, 0.5 high, starts at 4, passes right through the zone and rests with
        // its centre near 0.75, clear of the zone.
        t.Run("""
            calls = {}
            local ground = GameObject.New("Ground")
            ground:AddComponent("BoxCollider2D").size = Vector2.New(10, 1)
            local zone = GameObject.New("Zone")
            zone.transform.position = Vector3.New(0, 2, 0)
            local sensor = zone:AddComponent("CircleCollider2D")
            sensor.isTrigger = true
            sensor.radius = 0.5
            local crate = GameObject.New("Crate")
            crate.transform.position = Vector3.New(0, 4, 0)
            crate:AddComponent("Rigidbody2D").mass = 2
            crate:AddComponent("BoxCollider2D").size = Vector2.New(0.5, 0.5)
            local l = EventTriggerListener.Get(crate)
            l.onTriggerEnter2D = function(other) table.insert(calls, "trigger enter " .. other.gameObject.name .. " " .. tostring(other.isTrigger)) end
            l.onTriggerExit2D = function(other) table.insert(calls, "trigger exit " .. other.gameObject.name) end
            l.onCollisionEnter2D = function(c)
              local p = c:GetContact(0)
              table.insert(calls, string.format("enter %s %d contacts on top=%s normal=%.0f,%.0f falling=%s", c.gameObject.name, c.contactCount,
                tostring(math.abs(p.point.y - 0.5) < 0.2), p.normal.x, p.normal.y, tostring(c.relativeVelocity.y > 3)))
            end
            l.onCollisionStay2D = function(c) stays = (stays or 0) + 1 end
            l.onCollisionExit2D = function(c) table.insert(calls, "exit " .. c.gameObject.name) end
            """);
        t.Step(150);
        // Switching the collider off ends the contact without moving the crate, which must still
        // raise the exit callback.
        t.Run("""GameObject.Find("Ground"):GetComponent("BoxCollider2D").enabled = false""");
        t.Step(2);

        // The normal points from the ground up to the crate. The crate falls, yet the relative
        // velocity is positive in y, so it is the other body's velocity minus the crate's own.
        Assert.Equal(["trigger enter Zone true", "trigger exit Zone", "enter Ground 2 contacts on top=true normal=0,1 falling=true", "exit Ground"], t.Strings("calls"));
        // The count starts as nil and is created by the first stay callback, so a resting contact
        // has to keep reporting.
        Assert.True((double)t.Global("stays")! > 10);
    }

    [Fact]
    public void Volumes_moved_by_a_script_reach_the_3D_trigger_and_collision_callbacks()
    {
        using var t = new ToolkitHost();
        // The ball has no rigid body; its update function moves it 0.1 per call. With radii of 0.5
        // each it touches the gate from x = -4 to -2, and the wall from -1 to 1.
        t.Run("""
            calls = {}
            local wall = GameObject.New("Wall")
            wall:AddComponent("BoxCollider").size = Vector3.New(1, 4, 4)
            local gate = GameObject.New("Gate")
            gate.transform.position = Vector3.New(-3, 0, 0)
            local g = gate:AddComponent("SphereCollider")
            g.isTrigger = true
            g.radius = 0.5
            local ball = GameObject.New("Ball")
            ball.transform.position = Vector3.New(-5, 0, 0)
            ball:AddComponent("SphereCollider").radius = 0.5
            local l = EventTriggerListener.Get(ball)
            l.onTriggerEnter = function(other) table.insert(calls, "trigger enter " .. other.gameObject.name) end
            l.onTriggerExit = function(other) table.insert(calls, "trigger exit " .. other.gameObject.name) end
            l.onCollisionEnter = function(c)
              local p = c:GetContact(0)
              table.insert(calls, string.format("enter %s normal=%.0f,%.0f,%.0f speed=%.0f", c.gameObject.name, p.normal.x, p.normal.y, p.normal.z, c.relativeVelocity.magnitude))
            end
            l.onCollisionStay = function(c) stays = (stays or 0) + 1 end
            l.onCollisionExit = function(c) table.insert(calls, "exit " .. c.collider.gameObject.name) end
            local mover = ball:AddComponent("TesmoBehaviour")
            mover.updateFuc = function() ball.transform.position = ball.transform.position + Vector3.New(0.1, 0, 0) end
            """);
        // 120 moves of 0.1 carry the ball from -5 to about 7, well past the wall, so both exits
        // happen.
        t.Step(120);

        // The normal points from the wall back to the ball. A speed of 5 matches 0.1 units per
        // 0.02 seconds, so the velocity comes from the scripted movement.
        Assert.Equal(["trigger enter Gate", "trigger exit Gate", "enter Wall normal=-1,0,0 speed=5", "exit Wall"], t.Strings("calls"));
        Assert.True((double)t.Global("stays")! > 5);
    }
}
