using System.Numerics;
using Zendra.Engine.Physics;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Physics for scripts: 2D bodies and colliders, 3D volumes, and the collision records and
/// contact points the trigger and collision callbacks hand over.
/// </summary>
internal static class PhysicsBinding
{
    [LuaRegistrationStep(45)]
    public static void Register(LuaRegistration r) => r
        .Class<Rigidbody2D>(null, "Rigidbody2D", c => c
            .Property("velocity", b => b.Velocity, (b, v) => b.Velocity = v)
            .Property("angularVelocity", b => b.AngularVelocity, (b, v) => b.AngularVelocity = v)
            .Property("mass", b => b.Mass, (b, v) => b.Mass = v)
            .Property("isKinematic", b => b.IsKinematic, (b, v) => b.IsKinematic = v)
            .Property("bodyType", b => b.BodyType.ToString(), (b, v) => b.BodyType = Enum.Parse<BodyType2D>(v, ignoreCase: true)))
        .Class<Collider2D>(null, "Collider2D", c => c
            .Property("isTrigger", x => x.IsTrigger, (x, v) => x.IsTrigger = v)
            .Property("offset", x => x.Offset, (x, v) => x.Offset = v)
            .Property("friction", x => x.Friction, (x, v) => x.Friction = v)
            .Property("bounciness", x => x.Bounciness, (x, v) => x.Bounciness = v)
            .Property("attachedRigidbody", x => x.AttachedRigidbody))
        .Class<BoxCollider2D>(null, "BoxCollider2D", c => c
            .Property("size", x => x.Size, (x, v) => x.Size = v))
        .Class<CircleCollider2D>(null, "CircleCollider2D", c => c
            .Property("radius", x => x.Radius, (x, v) => x.Radius = v))
        .Class<PolygonCollider2D>(null, "PolygonCollider2D", c => c
            .Instance("SetPoints", (PolygonCollider2D x, LuaTable points) => x.Points = Points(points))
            .Property("pointCount", x => x.Points.Length))
        .Class<Collision2D>(null, "Collision2D", c => c
            .Instance("GetContact", (Collision2D x, int i) => x.Contacts[i])
            .Property("collider", x => x.Collider)
            .Property("otherCollider", x => x.OtherCollider)
            .Property("rigidbody", x => x.Rigidbody)
            .Property("gameObject", x => x.GameObject)
            .Property("transform", x => x.Transform)
            .Property("contactCount", x => x.ContactCount)
            .Property("relativeVelocity", x => x.RelativeVelocity))
        .Class<ContactPoint2D>(null, "ContactPoint2D", c => c
            .Property("point", x => x.Point)
            .Property("normal", x => x.Normal)
            .Property("separation", x => x.Separation)
            .Property("collider", x => x.Collider)
            .Property("otherCollider", x => x.OtherCollider))
        .Class<Collider>(null, "Collider", c => c
            .Property("isTrigger", x => x.IsTrigger, (x, v) => x.IsTrigger = v)
            .Property("center", x => x.Center, (x, v) => x.Center = v))
        .Class<BoxCollider>(null, "BoxCollider", c => c
            .Property("size", x => x.Size, (x, v) => x.Size = v))
        .Class<SphereCollider>(null, "SphereCollider", c => c
            .Property("radius", x => x.Radius, (x, v) => x.Radius = v))
        .Class<Collision>(null, "Collision", c => c
            .Instance("GetContact", (Collision x, int i) => x.Contacts[i])
            .Property("collider", x => x.Collider)
            .Property("gameObject", x => x.GameObject)
            .Property("transform", x => x.Transform)
            .Property("contactCount", x => x.ContactCount)
            .Property("relativeVelocity", x => x.RelativeVelocity))
        .Class<ContactPoint>(null, "ContactPoint", c => c
            .Property("point", x => x.Point)
            .Property("normal", x => x.Normal)
            .Property("separation", x => x.Separation)
            .Property("thisCollider", x => x.ThisCollider)
            .Property("otherCollider", x => x.OtherCollider));

    /// <summary>A Lua array of Vector2 values (1-based).</summary>
    private static Vector2[] Points(LuaTable table)
    {
        var points = new Vector2[table.Length];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = table[i + 1] is Vector2 v ? v : throw new ArgumentException("SetPoints: entry " + (i + 1) + " is not a Vector2");
        }

        return points;
    }
}
