using System.Numerics;
using Xunit;
using Zendra.Engine.Physics;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Physics from Lua: polygon points as a Lua array, pushes on bodies, collision records and their contacts.</summary>
[Collection(HostCollection.Name)]
public sealed class PhysicsBindingTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void SetPoints_takes_an_array_of_vectors_and_refuses_anything_else(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        var r = t.Run("""
            local p = GameObject.New("Shape"):AddComponent("PolygonCollider2D")
            p:SetPoints({ Vector2.New(0, 0), Vector2.New(1, 0), Vector2.New(0, 1) })
            local count = p.pointCount
            local ok, e = pcall(p.SetPoints, p, { Vector2.New(0, 0), 5 })
            local ok2, e2 = pcall(p.SetPoints, p, nil)
            return count, e, p.pointCount, ok2
            """);
        Assert.Equal(new object?[] { 3.0, "invalid arguments to method: PolygonCollider2D.SetPoints", 3.0, false }, r);
    }

    [Fact]
    public void A_push_changes_a_dynamic_body_by_force_over_a_step_or_at_once_by_impulse_and_leaves_a_kinematic_one()
    {
        using var t = new ToolkitHost();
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

        Assert.Equal([2.0, 2.0, -1.0, "Other", "Mine", -5.0, 3.0], results);
    }
}
