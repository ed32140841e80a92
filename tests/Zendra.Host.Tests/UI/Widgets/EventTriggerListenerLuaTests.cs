/*
 * Runs scripts that wrap Lua functions in the delegate types of EventTriggerListener, assign them
 * to a listener's callback properties and append a line to the global table calls whenever one is
 * called. The first test calls the listener's entries straight from Lua; the other two step the
 * world and let moving bodies cause the callbacks. C# then compares the whole list in order, so a
 * missing, repeated or swapped call fails the test.
 */
using Xunit;
using Zendra.Engine.Chipmunk;
using Zendra.Engine.Physics;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>The forwarder's delegate types and its selection-update entry, used from scripts.</summary>
[Collection(HostCollection.Name)]
public sealed class EventTriggerListenerLuaTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Drag_and_selection_callbacks_made_with_the_delegate_types_get_the_object_and_the_position(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        t.Host.World.CreateObject("Thing");
        t.Step();
        // OnUpdateSelected can take nil here because its callback gets only the object. Its last
        // call comes after the callback is set to nil, so it must add no second "update select"
        // line.
        t.Run("""
            calls = {}
            local E = EventTriggerListener
            local l = E.Get(GameObject.Find("Thing"))
            l.onDrag = E.DragDelegate(function(go, p) table.insert(calls, "drag " .. go.name .. " " .. p.x .. "," .. p.y) end)
            l.onUpdateSelect = E.VoidDelegate(function(go) table.insert(calls, "update select " .. go.name) end)
            local e = PointerEventData.New()
            e.position = Vector2.New(12, 34)
            l:OnDrag(e)
            l:OnUpdateSelected(nil)
            l.onUpdateSelect = nil
            l:OnUpdateSelected(nil)
            """);

        Assert.Equal(["drag Thing 12,34", "update select Thing"], t.Strings("calls"));
    }

    [Fact]
    public void Collision_and_trigger_callbacks_made_with_the_delegate_types_hear_2D_bodies()
    {
        using var t = new ToolkitHost();
        PhysicsScene2D.Of(t.Host.World).Backend = new ChipmunkPhysics();

        // The crate falls from y 4 with a half height of 0.25. Its lower edge meets the top of the
        // zone's circle at 2 + 0.5 = 2.5 and the ground's top only at 0.5, so the trigger must be
        // heard before the hit.
        t.Run("""
            calls = {}
            local E = EventTriggerListener
            GameObject.New("Ground"):AddComponent("BoxCollider2D").size = Vector2.New(10, 1)
            local zone = GameObject.New("Zone")
            zone.transform.position = Vector3.New(0, 2, 0)
            local sensor = zone:AddComponent("CircleCollider2D")
            sensor.isTrigger = true
            sensor.radius = 0.5
            local crate = GameObject.New("Crate")
            crate.transform.position = Vector3.New(0, 4, 0)
            crate:AddComponent("Rigidbody2D")
            crate:AddComponent("BoxCollider2D").size = Vector2.New(0.5, 0.5)
            local l = E.Get(crate)
            l.onTriggerEnter2D = E.Collider2DDelegate(function(other) table.insert(calls, "trigger " .. other.gameObject.name) end)
            l.onCollisionEnter2D = E.Collision2DDelegate(function(c) table.insert(calls, "hit " .. c.gameObject.name) end)
            """);
        t.Step(150);

        Assert.Equal(["trigger Zone", "hit Ground"], t.Strings("calls"));
    }

    [Fact]
    public void Collision_and_trigger_callbacks_made_with_the_delegate_types_hear_3D_volumes()
    {
        using var t = new ToolkitHost();
        // The ball gets no rigidbody; its update function moves it 0.1 along x each time. From x
        // -5 it touches the gate at -4 (centres 0.5 + 0.5 apart) after about 10 updates, and the
        // wall's face at -0.5 when its centre reaches -1, after about 40.
        t.Run("""
            calls = {}
            local E = EventTriggerListener
            GameObject.New("Wall"):AddComponent("BoxCollider").size = Vector3.New(1, 4, 4)
            local gate = GameObject.New("Gate")
            gate.transform.position = Vector3.New(-3, 0, 0)
            local g = gate:AddComponent("SphereCollider")
            g.isTrigger = true
            g.radius = 0.5
            local ball = GameObject.New("Ball")
            ball.transform.position = Vector3.New(-5, 0, 0)
            ball:AddComponent("SphereCollider").radius = 0.5
            local l = E.Get(ball)
            l.onTriggerEnter = E.ColliderDelegate(function(other) table.insert(calls, "trigger " .. other.gameObject.name) end)
            l.onCollisionEnter = E.CollisionDelegate(function(c) table.insert(calls, "hit " .. c.gameObject.name) end)
            ball:AddComponent("TesmoBehaviour").updateFuc = function() ball.transform:Translate(Vector3.New(0.1, 0, 0)) end
            """);
        // Must stay well above the 40 or so updates the ball needs to reach the wall.
        t.Step(120);

        Assert.Equal(["trigger Gate", "hit Wall"], t.Strings("calls"));
    }
}
