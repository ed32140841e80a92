/*
 * Exposes 2D and 3D physics types to Lua, mostly by name through the LuaClass attributes, each
 * pairing a script name with a C# member. The Define overloads add what a plain name mapping can't
 * express: a body type converted to and from text, polygon points passed as an array, and contacts
 * fetched by index. RegisterGravity is a registration step of its own, because Physics and
 * Physics2D are static tables with no bound C# type behind them. It keeps no state, so gravity is
 * read from and written to the physics scene of the running world.
 */
using System.Numerics;
using Zendra.Engine.Physics;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Physics for scripts: 2D bodies and colliders, 3D bodies and volumes, and the collision records and
/// contact points the trigger and collision callbacks hand over.
/// </summary>
[LuaClass(typeof(Rigidbody2D), "Rigidbody2D", "velocity=Velocity", "angularVelocity=AngularVelocity", "mass=Mass", "isKinematic=IsKinematic", "AddForce",
    "gravityScale=GravityScale", Order = 45)]
[LuaClass(typeof(Collider2D), "Collider2D", "isTrigger=IsTrigger", "offset=Offset", "friction=Friction", "bounciness=Bounciness",
    "attachedRigidbody=AttachedRigidbody readonly", "ClosestPoint", Order = 45)]
[LuaClass(typeof(BoxCollider2D), "BoxCollider2D", "size=Size", Order = 45)]
[LuaClass(typeof(CircleCollider2D), "CircleCollider2D", "radius=Radius", Order = 45)]
[LuaClass(typeof(PolygonCollider2D), "PolygonCollider2D", Order = 45)]
[LuaClass(typeof(Collision2D), "Collision2D", "collider=Collider", "otherCollider=OtherCollider", "rigidbody=Rigidbody", "gameObject=GameObject",
    "transform=Transform", "contactCount=ContactCount", "contacts=Contacts", "relativeVelocity=RelativeVelocity", Order = 45)]
[LuaClass(typeof(ContactPoint2D), "ContactPoint2D", "point=Point", "normal=Normal", "separation=Separation", "collider=Collider", "otherCollider=OtherCollider",
    Order = 45)]
[LuaClass(typeof(Rigidbody), "Rigidbody", "velocity=Velocity", "mass=Mass", "isKinematic=IsKinematic", "useGravity=UseGravity", "AddForce", Order = 45)]
[LuaClass(typeof(Collider), "Collider", "isTrigger=IsTrigger", "center=Center", "attachedRigidbody=AttachedRigidbody readonly", "ClosestPoint",
    Order = 45)]
[LuaClass(typeof(BoxCollider), "BoxCollider", "size=Size", Order = 45)]
[LuaClass(typeof(SphereCollider), "SphereCollider", "radius=Radius", Order = 45)]
[LuaClass(typeof(Collision), "Collision", "collider=Collider", "gameObject=GameObject", "transform=Transform", "contactCount=ContactCount", "contacts=Contacts",
    "relativeVelocity=RelativeVelocity", "rigidbody=Rigidbody", Order = 45)]
[LuaClass(typeof(ContactPoint), "ContactPoint", "point=Point", "normal=Normal", "separation=Separation", "thisCollider=ThisCollider", "otherCollider=OtherCollider",
    Order = 45)]
internal static partial class PhysicsBinding
{
    /// <summary>The globals Physics and Physics2D: the running world's gravity in 3D and 2D.</summary>
    [LuaRegistrationStep(45)]
    internal static void RegisterGravity(LuaRegistration r)
    {
        // The world is looked up inside the two lambdas, not while registering, so each read or
        // write from a script reaches the world running at that moment. Capturing the scene here
        // instead would tie scripts to one world and would need a world to exist at registration.
        r.StaticClass(null, "Physics", c => c
            .StaticProperty("gravity", () => PhysicsScene3D.Of(HostRuntime.RequireWorld()).Gravity, v => PhysicsScene3D.Of(HostRuntime.RequireWorld()).Gravity = v));
        // 2D gravity belongs to PhysicsScene2D, separate from the 3D scene's value, so a script
        // that sets Physics.gravity leaves this one as it was.
        r.StaticClass(null, "Physics2D", c => c
            .StaticProperty("gravity", () => PhysicsScene2D.Of(HostRuntime.RequireWorld()).Gravity, v => PhysicsScene2D.Of(HostRuntime.RequireWorld()).Gravity = v));
    }

    // The body type reads and writes as its name.
    static partial void Define(LuaClassBuilder<Rigidbody2D> c) => c
        .Property("bodyType", b => b.BodyType.ToString(), (b, v) => b.BodyType = Enum.Parse<BodyType2D>(v, ignoreCase: true));

    // The points come as a Lua array of Vector2 values.
    static partial void Define(LuaClassBuilder<PolygonCollider2D> c) => c
        .Instance("SetPoints", (PolygonCollider2D x, Vector2[] points) => x.Points = points ?? throw new ArgumentNullException(nameof(points)))
        .Property("pointCount", x => x.Points.Length);

    // A contact by its 0-based index.
    static partial void Define(LuaClassBuilder<Collision2D> c) => c.Instance("GetContact", (Collision2D x, int i) => x.Contacts[i]);

    // The index reaches Contacts unshifted, unlike Lua's usual counting from 1: with three
    // contacts a script asks for 0, 1 and 2, and 3 fails in the indexer. Keep this in step with
    // the Collision2D version, so that scripts can walk both kinds of collision alike.
    static partial void Define(LuaClassBuilder<Collision> c) => c.Instance("GetContact", (Collision x, int i) => x.Contacts[i]);
}
