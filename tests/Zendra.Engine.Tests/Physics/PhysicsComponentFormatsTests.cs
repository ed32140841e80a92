/*
 * Sends one template through three routes and expects the same physics properties at the end of
 * each. The template is parsed and instantiated, that object is cloned in the world, and it is
 * also written back to JSON and instantiated again. No frame is stepped, so the simulation cannot
 * alter a value before it is compared.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Physics;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Tests.Physics;

/// <summary>Physics components in templates: their properties are read, written back and copied by clones.</summary>
public sealed class PhysicsComponentFormatsTests
{
    /// <summary>
    /// Properties left out here are meant to keep their defaults: BoxCollider has no isTrigger, and
    /// the test expects false for it.
    /// </summary>
    private const string Template = """
        {
          "name": "Crate",
          "components": [
            { "type": "Rigidbody2D", "properties": { "bodyType": "Kinematic", "mass": 3, "gravityScale": 0.5 } },
            { "type": "Rigidbody", "properties": { "mass": 5, "isKinematic": true, "useGravity": false } },
            { "type": "BoxCollider2D", "properties": { "size": [2, 0.5], "offset": [0, 1], "isTrigger": true, "friction": 0.9, "bounciness": 0.25 } },
            { "type": "CircleCollider2D", "properties": { "radius": 0.75 } },
            { "type": "BoxCollider", "properties": { "size": [1, 2, 3], "center": [0, 1, 0] } },
            { "type": "SphereCollider", "properties": { "radius": 2, "isTrigger": true } }
          ]
        }
        """;

    [Fact]
    public void A_template_sets_the_physics_properties_and_a_clone_and_a_write_back_keep_them()
    {
        var world = World.CreateHeadless();
        var crate = ObjectTemplate.Parse(Template, "crate.json").Instantiate(world);
        // Velocity is not in the template, so finding it on the clone shows that cloning copies
        // the live component and does not rebuild it from the JSON.
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(1, 2, 3);
        var copy = world.Instantiate(crate);
        // The full round trip: a property that is read but not written back would show up as a
        // mismatch on this object.
        var again = ObjectTemplate.Parse(ObjectTemplate.FromObject(crate).ToJson(), "again.json").Instantiate(world);

        Assert.Equal(new Vector3(1, 2, 3), copy.GetComponent<Rigidbody>()!.Velocity);
        // Tuples compare exactly, without a tolerance, so a value must survive each route
        // unchanged.
        foreach (var o in new[] { crate, copy, again })
        {
            var body = o.GetComponent<Rigidbody2D>()!;
            var box = o.GetComponent<BoxCollider2D>()!;
            Assert.Equal((BodyType2D.Kinematic, 3f, 0.5f), (body.BodyType, body.Mass, body.GravityScale));
            var body3 = o.GetComponent<Rigidbody>()!;
            Assert.Equal((5f, true, false), (body3.Mass, body3.IsKinematic, body3.UseGravity));
            Assert.Equal((new Vector2(2, 0.5f), new Vector2(0, 1), true, 0.9f, 0.25f), (box.Size, box.Offset, box.IsTrigger, box.Friction, box.Bounciness));
            Assert.Equal(0.75f, o.GetComponent<CircleCollider2D>()!.Radius);
            Assert.Equal((new Vector3(1, 2, 3), new Vector3(0, 1, 0), false), (o.GetComponent<BoxCollider>()!.Size, o.GetComponent<BoxCollider>()!.Center, o.GetComponent<BoxCollider>()!.IsTrigger));
            Assert.Equal((2f, true), (o.GetComponent<SphereCollider>()!.Radius, o.GetComponent<SphereCollider>()!.IsTrigger));
        }
    }
}
