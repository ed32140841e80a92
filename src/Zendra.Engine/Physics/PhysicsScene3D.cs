using System.Numerics;
using System.Runtime.CompilerServices;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Physics;

/// <summary>
/// The 3D volumes of one world: on every fixed step (after FixedUpdate) each pair is tested for
/// overlap and the objects hear enter, stay and exit, as collisions or, when either volume is a
/// trigger, as trigger notifications. A volume that goes away ends its overlaps on the next step.
/// </summary>
public sealed class PhysicsScene3D
{
    private static readonly ConditionalWeakTable<World, PhysicsScene3D> s_scenes = new();

    private readonly World _world;
    private readonly List<Collider> _colliders = [];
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

    internal void Add(Collider collider)
    {
        if (!_hooked)
        {
            _hooked = true;
            _world.Simulating += Simulate;
        }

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

    private void Simulate(double step)
    {
        foreach (var (a, b) in _removed.ToArray())
        {
            Tell(ContactPhase.End, a, b, Vector3.Zero, Vector3.UnitY, 0);
        }

        _removed.Clear();
        if (_colliders.Count == 0)
        {
            return;
        }

        foreach (var c in _colliders)
        {
            var centre = c.WorldCenter;
            c.Velocity = (centre - c.LastCenter) / (float)step;
            c.LastCenter = centre;
        }

        var colliders = _colliders.ToArray();
        for (var i = 0; i < colliders.Length; i++)
        {
            for (var j = i + 1; j < colliders.Length; j++)
            {
                Pair(colliders[i], colliders[j]);
            }
        }
    }

    private void Pair(Collider a, Collider b)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }

        if (a.GameObject == b.GameObject || !EngineObject.IsAlive(a) || !EngineObject.IsAlive(b))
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
