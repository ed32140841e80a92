using System.Numerics;
using System.Runtime.CompilerServices;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Physics;

/// <summary>
/// The 3D bodies and volumes of one world: on every fixed step (after FixedUpdate) the bodies
/// move (gravity, then velocity), each pair of volumes is tested for overlap, solid overlaps
/// involving a dynamic body are pushed apart, and the objects hear enter, stay and exit, as
/// collisions or, when either volume is a trigger, as trigger notifications. A volume that goes
/// away ends its overlaps on the next step.
/// </summary>
public sealed class PhysicsScene3D
{
    private static readonly ConditionalWeakTable<World, PhysicsScene3D> s_scenes = new();

    private readonly World _world;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly Dictionary<(int, int), (Collider A, Collider B)> _touching = [];
    private readonly List<(Collider A, Collider B)> _removed = [];
    private readonly List<ICollisionHandler> _collisionHandlers = [];
    private readonly List<ITriggerHandler> _triggerHandlers = [];
    private int _nextId = 1;
    private bool _hooked;

    private PhysicsScene3D(World world)
    {
        _world = world;
    }

    public static PhysicsScene3D Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_scenes.GetValue(world, static w => new PhysicsScene3D(w));
    }

    /// <summary>World units per second squared; (0, -9.81, 0) at first.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Bodies currently simulated.</summary>
    public int BodyCount => _bodies.Count;

    internal void Add(Rigidbody body)
    {
        Hook();
        if (!body.IsSimulated)
        {
            body.IsSimulated = true;
            _bodies.Add(body);
        }
    }

    internal void Remove(Rigidbody body)
    {
        if (body.IsSimulated)
        {
            body.IsSimulated = false;
            _bodies.Remove(body);
        }
    }

    internal void Add(Collider collider)
    {
        Hook();

        collider.Id = _nextId++;
        collider.LastCenter = collider.WorldCenter;
        collider.Velocity = Vector3.Zero;
        _colliders.Add(collider);
    }

    internal void Remove(Collider collider)
    {
        if (!_colliders.Remove(collider))
        {
            return;
        }

        foreach (var (key, pair) in _touching.ToArray())
        {
            if (pair.A == collider || pair.B == collider)
            {
                _touching.Remove(key);
                _removed.Add(pair);
            }
        }
    }

    private void Hook()
    {
        if (!_hooked)
        {
            _hooked = true;
            _world.Simulating += Simulate;
        }
    }

    private void Simulate(double step)
    {
        foreach (var (a, b) in _removed.ToArray())
        {
            Tell(ContactPhase.End, a, b, Vector3.Zero, Vector3.UnitY, 0);
        }

        _removed.Clear();
        Move((float)step);
        if (_colliders.Count == 0)
        {
            return;
        }

        // A body's volumes move at its velocity (before any push-back); the others as far as
        // scripts moved them since the last step.
        foreach (var c in _colliders)
        {
            c.Carrier = c.AttachedRigidbody;
            c.Body = c.Carrier is { IsSimulated: true } body ? body : null;
            c.Velocity = c.Body?.Velocity ?? ((c.WorldCenter - c.LastCenter) / (float)step);
        }

        var colliders = _colliders.ToArray();
        for (var i = 0; i < colliders.Length; i++)
        {
            for (var j = i + 1; j < colliders.Length; j++)
            {
                Pair(colliders[i], colliders[j]);
            }
        }

        foreach (var c in colliders)
        {
            c.LastCenter = c.WorldCenter;
        }
    }

    /// <summary>Semi-implicit Euler: gravity into the velocity, then the velocity into the position.</summary>
    private void Move(float step)
    {
        foreach (var body in _bodies)
        {
            if (!body.IsKinematic && body.UseGravity)
            {
                body.Velocity += Gravity * step;
            }

            if (body.Velocity != Vector3.Zero)
            {
                body.Transform.Position += body.Velocity * step;
            }
        }
    }

    /// <summary>
    /// Pushes the dynamic bodies of a solid overlap apart (shared by inverse mass) and takes
    /// away the speed with which they approach along the normal (no bounce, no friction).
    /// </summary>
    private static void PushApart(Collider a, Collider b)
    {
        var bodyA = Dynamic(a);
        var bodyB = Dynamic(b);

        // Tested again: an earlier pair or a handler may have moved them since.
        if ((bodyA is null && bodyB is null) || !Overlap3D.Test(a, b, out _, out var normal, out var separation))
        {
            return;
        }

        var inverseA = bodyA is null ? 0 : 1 / bodyA.Mass;
        var inverseB = bodyB is null ? 0 : 1 / bodyB.Mass;
        var total = inverseA + inverseB;
        var depth = -separation;
        bodyA?.Transform.Position += normal * (depth * inverseA / total);
        bodyB?.Transform.Position -= normal * (depth * inverseB / total);

        var velocityA = bodyA?.Velocity ?? a.Velocity;
        var velocityB = bodyB?.Velocity ?? b.Velocity;
        var approach = Vector3.Dot(velocityA - velocityB, normal);
        if (approach < 0)
        {
            var impulse = -approach / total;
            bodyA?.Velocity += normal * (impulse * inverseA);
            bodyB?.Velocity -= normal * (impulse * inverseB);
        }
    }

    private static Rigidbody? Dynamic(Collider c) => c.Body is { IsKinematic: false, IsSimulated: true } body ? body : null;

    private void Pair(Collider a, Collider b)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }

        if (a.GameObject == b.GameObject || !EngineObject.IsAlive(a) || !EngineObject.IsAlive(b) || (a.Carrier is not null && a.Carrier == b.Carrier))
        {
            return;
        }

        var key = (a.Id, b.Id);
        var hit = Overlap3D.Test(a, b, out var point, out var normal, out var separation);
        var was = _touching.ContainsKey(key);
        if (hit)
        {
            if (!was)
            {
                _touching[key] = (a, b);
            }

            Tell(was ? ContactPhase.Stay : ContactPhase.Begin, a, b, point, normal, separation);
            if (!a.IsTrigger && !b.IsTrigger && EngineObject.IsAlive(a) && EngineObject.IsAlive(b))
            {
                PushApart(a, b);
            }
        }
        else if (was)
        {
            _touching.Remove(key);
            Tell(ContactPhase.End, a, b, point, normal, separation);
        }
    }

    private void Tell(ContactPhase phase, Collider a, Collider b, Vector3 point, Vector3 normal, float separation)
    {
        if (a.IsTrigger || b.IsTrigger)
        {
            TellTrigger(phase, a, b);
            TellTrigger(phase, b, a);
            return;
        }

        var relative = b.Velocity - a.Velocity;
        TellCollision(phase, a, new Collision(b, a, [new ContactPoint(point, normal, separation, a, b)], relative));
        TellCollision(phase, b, new Collision(a, b, [new ContactPoint(point, -normal, separation, b, a)], -relative));
    }

    private void TellTrigger(ContactPhase phase, Collider self, Collider other) =>
        ContactHandlers.Tell(
            self.GameObject,
            _triggerHandlers,
            phase,
            other,
            static (h, a) => h.OnTriggerEnter(a),
            static (h, a) => h.OnTriggerStay(a),
            static (h, a) => h.OnTriggerExit(a));

    private void TellCollision(ContactPhase phase, Collider self, Collision collision) =>
        ContactHandlers.Tell(
            self.GameObject,
            _collisionHandlers,
            phase,
            collision,
            static (h, a) => h.OnCollisionEnter(a),
            static (h, a) => h.OnCollisionStay(a),
            static (h, a) => h.OnCollisionExit(a));
}
