/*
 * Joins a world's 2D bodies and colliders to a space of the physics library. Adding and removing
 * mostly just records work: colliders go into a dirty set, and the space itself is created on the
 * first fixed step that has something to simulate. Each step then tells pending contact endings,
 * rebuilds dirty shapes, sends moved transforms and gravity corrections to the space, steps it,
 * writes poses back and tells the new contacts. A removed collider stays findable by id until its
 * last contacts have been told.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Physics;

/// <summary>
/// The 2D physics of one world: keeps its bodies and colliders in a space of the chosen
/// library, steps it on every fixed step (after FixedUpdate), writes the poses back to the
/// transforms and tells the objects about their contacts (enter, stay, exit).
/// </summary>
public sealed class PhysicsScene2D
{
    /// <summary>
    /// Holds its worlds weakly: a scene lasts as long as its world, even though the scene refers
    /// back to that world.
    /// </summary>
    private static readonly ConditionalWeakTable<World, PhysicsScene2D> s_scenes = new();

    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = [];
    /// <summary>
    /// Keyed by the shape id that contact events carry; retired colliders stay in it until
    /// ForgetRetired.
    /// </summary>
    private readonly Dictionary<int, Collider2D> _colliders = [];
    /// <summary>
    /// Colliders whose shapes must be built again before the next step.
    /// </summary>
    private readonly HashSet<Collider2D> _dirty = [];
    private readonly List<int> _retired = [];
    private readonly List<ICollision2DHandler> _collisionHandlers = [];
    private readonly List<ITrigger2DHandler> _triggerHandlers = [];
    /// <summary>
    /// Scratch list shared by MarkSubtreeDirty and Weigh; each clears it before use, so nothing may
    /// be kept in it between calls.
    /// </summary>
    private readonly List<Collider2D> _subtree = [];
    private IPhysicsBackend2D? _backend;
    private Vector2 _gravity = new(0, -9.81f);
    /// <summary>
    /// Ids start at 1, as a ShapeId of 0 means the collider was never added.
    /// </summary>
    private int _nextId = 1;
    private bool _hooked;
    private bool _saidNoBackend;

    private PhysicsScene2D(World world)
    {
        _world = world;
    }

    public static PhysicsScene2D Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_scenes.GetValue(world, static w => new PhysicsScene2D(w));
    }

    /// <summary>The library that simulates; choose it before the first fixed step with bodies.</summary>
    public IPhysicsBackend2D? Backend
    {
        get => _backend;
        set
        {
            if (Space is not null)
            {
                throw new InvalidOperationException("the 2D physics backend is chosen before the first step");
            }

            _backend = value;
        }
    }

    /// <summary>World units per second squared; (0, -9.81) at first.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            // Kept here too, because EnsureSpace passes it to a space created later and
            // ScaleGravity computes with it.
            _gravity = value;
            if (Space is not null)
            {
                Space.Gravity = value;
            }
        }
    }

    /// <summary>Bodies currently simulated.</summary>
    public int BodyCount => _bodies.Count;

    internal IPhysicsSpace2D? Space { get; private set; }

    internal void Add(Rigidbody2D body)
    {
        Hook();
        // Slot is the body's index in the list, which lets Remove work without a search.
        body.Slot = _bodies.Count;
        body.Scene = this;
        _bodies.Add(body);
        if (Space is not null)
        {
            BuildBody(body);
        }

        // Colliders on and below the object may now belong to this body, so they are rebuilt on
        // the next step.
        MarkSubtreeDirty(body);
    }

    internal void Remove(Rigidbody2D body)
    {
        if (body.Slot < 0)
        {
            return;
        }

        // The last body fills the gap and takes over the slot: removing slot 0 of three moves the
        // body of slot 2 to slot 0. Slot becomes -1 only afterwards, which also works when the
        // body is itself the last, and before the loop below, so that Unbuild does not weigh a
        // leaving body.
        var last = _bodies[^1];
        _bodies[body.Slot] = last;
        last.Slot = body.Slot;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.Slot = -1;
        foreach (var collider in _colliders.Values)
        {
            if (collider.BuiltOn == body)
            {
                Unbuild(collider);
                // The next step builds it again, on another body or on a static one of its own.
                _dirty.Add(collider);
            }
        }

        if (Space is not null && !body.Body.IsNone)
        {
            Space.RemoveBody(body.Body);
        }

        body.Body = default;
        body.Scene = null;
        if (EngineObject.IsAlive(body.GameObject))
        {
            MarkSubtreeDirty(body);
        }
    }

    internal void Add(Collider2D collider)
    {
        Hook();
        // A new id on each add keeps events of an earlier registration apart from those of this
        // one.
        collider.ShapeId = _nextId++;
        _colliders[collider.ShapeId] = collider;
        _dirty.Add(collider);
    }

    internal void Remove(Collider2D collider)
    {
        if (collider.ShapeId == 0 || !_colliders.ContainsKey(collider.ShapeId))
        {
            return;
        }

        // Taken out of the dirty set so that the next step does not build it again; Unbuild then
        // ends its open contacts.
        _dirty.Remove(collider);
        Unbuild(collider);

        // Kept by id until the contacts it ended have been told.
        _retired.Add(collider.ShapeId);
    }

    internal void MarkDirty(Collider2D collider)
    {
        if (collider.ShapeId != 0 && !_retired.Contains(collider.ShapeId))
        {
            _dirty.Add(collider);
        }
    }

    private void MarkSubtreeDirty(Rigidbody2D body)
    {
        _subtree.Clear();
        body.GameObject.GetComponentsInChildren(_subtree);
        foreach (var collider in _subtree)
        {
            MarkDirty(collider);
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

    private bool EnsureSpace()
    {
        // The space is created once; after that this is a plain check on each step.
        if (Space is not null)
        {
            return true;
        }

        if (_backend is null)
        {
            if (!_saidNoBackend)
            {
                _saidNoBackend = true;
                Log.Warning("2D physics is off: no 2D physics library was chosen for this world");
            }

            return false;
        }

        try
        {
            Space = _backend.CreateSpace();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A missing library is one line; the game runs on without physics.
            _backend = null;
            // With the backend cleared, later steps would otherwise log the "no library" warning
            // on top of this error.
            _saidNoBackend = true;
            Log.Error("2D physics is off: " + e.Message);
            return false;
        }

        Space.Gravity = _gravity;
        // Bodies added before the space existed are built now; their colliders wait in the dirty
        // set and follow in the same step.
        foreach (var body in _bodies)
        {
            BuildBody(body);
        }

        return true;
    }

    private void Simulate(double step)
    {
        // With nothing registered no space is created. A retired collider still counts here, so
        // its endings are told even when it was the last one.
        if ((_bodies.Count == 0 && _colliders.Count == 0) || !EnsureSpace())
        {
            return;
        }

        var space = Space!;

        // Contacts ended by removals since the last step are told first.
        Dispatch(space.Events);
        // The list belongs to the space and keeps growing until cleared; without this the same
        // events would be told again after the step.
        space.Events.Clear();
        ForgetRetired();
        RebuildDirty();
        // Must come before the step, or WriteTransforms would overwrite what scripts moved.
        ReadTransforms();
        ScaleGravity();
        space.Step(step);
        WriteTransforms();
        Dispatch(space.Events);
        space.Events.Clear();
        ForgetRetired();
    }

    private void ForgetRetired()
    {
        foreach (var id in _retired)
        {
            _colliders.Remove(id);
        }

        _retired.Clear();
    }

    private void BuildBody(Rigidbody2D body)
    {
        var space = Space!;
        var (position, angle) = Pose(body.Transform);
        var velocity = body.Velocity;
        var angularVelocity = body.AngularVelocity;
        // The moment stays 1 until a collider is built on the body and Weigh computes it, for
        // dynamic bodies only.
        body.Body = space.CreateBody(body.BodyType, body.Mass, 1);
        space.SetPose(body.Body, position, angle);
        // Recorded so that ReadTransforms has a pose to compare with on its first pass.
        body.WrittenPosition = position;
        body.WrittenAngle = angle;
        if (body.BodyType != BodyType2D.Static)
        {
            space.SetVelocity(body.Body, velocity);
            // AngularVelocity is in degrees per second, the space wants radians: 180 becomes pi.
            space.SetAngularVelocity(body.Body, angularVelocity * Math.PI / 180);
        }
    }

    private void RebuildDirty()
    {
        if (_dirty.Count == 0)
        {
            return;
        }

        var space = Space!;
        // Weighed after the loop, once per body, since each collider's share of the mass depends
        // on how many are built.
        var bodiesToWeigh = new HashSet<Rigidbody2D>();
        foreach (var collider in _dirty)
        {
            Unbuild(collider);
            if (!EngineObject.IsAlive(collider) || !collider.IsActiveAndEnabled)
            {
                continue;
            }

            var rb = collider.AttachedRigidbody;
            // A body that is not in the scene or not yet in the space cannot carry shapes, so the
            // collider falls through to a static body.
            if (rb is not null && rb.Slot >= 0 && !rb.Body.IsNone)
            {
                collider.BuiltOn = rb;
                collider.Build(space, rb.Body, Placement(rb.Transform, collider.Transform));
                bodiesToWeigh.Add(rb);
            }
            else
            {
                var (position, angle) = Pose(collider.Transform);
                // The static body stands at the collider's own pose, so the shape needs no offset
                // or turn, only the scale. This class moves it only by rebuilding the collider.
                collider.OwnBody = space.CreateBody(BodyType2D.Static, 0, 0);
                space.SetPose(collider.OwnBody, position, angle);
                collider.Build(space, collider.OwnBody, new ShapePlacement2D(Vector2.Zero, 0, Scale(collider.Transform)));
            }
        }

        _dirty.Clear();
        foreach (var rb in bodiesToWeigh)
        {
            Weigh(rb);
        }
    }

    private void Weigh(Rigidbody2D rb)
    {
        if (rb.BodyType != BodyType2D.Dynamic)
        {
            return;
        }

        _subtree.Clear();
        rb.GameObject.GetComponentsInChildren(_subtree);
        // Children can belong to another body or have no shape yet, so only those built on this
        // one count.
        var built = _subtree.Where(c => c.BuiltOn == rb).ToList();
        double moment = 0;
        foreach (var c in built)
        {
            // The mass is shared evenly, whatever the sizes: a mass of 6 on three colliders gives
            // each 2. With none built the loop does not run, so nothing is divided by zero, and
            // the fallback below gives 6 / 6 = 1.
            moment += c.Moment(rb.Mass / built.Count, Placement(rb.Transform, c.Transform));
        }

        Space!.SetMass(rb.Body, rb.Mass, moment > 0 ? moment : rb.Mass / 6.0);
    }

    private void Unbuild(Collider2D collider)
    {
        if (Space is null)
        {
            return;
        }

        if (!collider.Shape.IsNone)
        {
            Space.RemoveShape(collider.Shape);
            collider.Shape = default;
        }

        if (!collider.OwnBody.IsNone)
        {
            Space.RemoveBody(collider.OwnBody);
            collider.OwnBody = default;
        }

        if (collider.BuiltOn is { } rb && rb.Slot >= 0 && !rb.Body.IsNone && EngineObject.IsAlive(rb))
        {
            // Cleared before weighing, or Weigh would still count this collider among the built
            // ones.
            collider.BuiltOn = null;
            Weigh(rb);
        }

        collider.BuiltOn = null;
    }

    /// <summary>Objects that scripts moved since the last write-back are put where their transforms say.</summary>
    private void ReadTransforms()
    {
        var space = Space!;
        foreach (var body in _bodies)
        {
            var (position, angle) = Pose(body.Transform);
            // The comparison is exact, with no tolerance; an equal pose leaves the space's body
            // alone.
            if (position != body.WrittenPosition || angle != body.WrittenAngle)
            {
                space.SetPose(body.Body, position, angle);
                body.WrittenPosition = position;
                body.WrittenAngle = angle;
            }
        }
    }

    /// <summary>
    /// The space pulls every body with the same gravity; a body's scale is the rest of it, as a
    /// force the library adds in its own velocity update (so contacts see it, like gravity).
    /// </summary>
    private void ScaleGravity()
    {
        var space = Space!;
        foreach (var body in _bodies)
        {
            if (body.BodyType != BodyType2D.Dynamic)
            {
                continue;
            }

            if (body.GravityScale != 1f)
            {
                // With scale 0.25, mass 2 and gravity -9.81 the force is -0.75 * 2 * -9.81 =
                // 14.715 upwards, leaving a quarter of the normal pull of -19.62.
                space.SetForce(body.Body, (body.GravityScale - 1f) * body.Mass * _gravity);
                body.HasGravityForce = true;
            }
            else if (body.HasGravityForce)
            {
                // Back at scale 1: a zero force is sent once, and the flag spares the call on
                // later steps.
                space.SetForce(body.Body, Vector2.Zero);
                body.HasGravityForce = false;
            }
        }
    }

    private void WriteTransforms()
    {
        var space = Space!;
        foreach (var body in _bodies)
        {
            if (body.BodyType == BodyType2D.Static)
            {
                continue;
            }

            space.GetPose(body.Body, out var position, out var angle);
            var transform = body.Transform;
            // The space knows no depth, so the object's z is carried over unchanged.
            var z = transform.Position.Z;
            transform.Position = new Vector3(position, z);
            // Replaces the whole rotation: a tilt about x or y does not survive the write-back.
            transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)angle);
            body.WrittenPosition = position;
            body.WrittenAngle = (float)angle;
        }
    }

    private void Dispatch(List<ContactEvent2D> events)
    {
        // Handlers may add or remove colliders; the events of this batch are taken as they were.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // The count is read again on each turn, so endings that a handler's removals append
            // are told in this pass, before the caller clears the list. Events with an id already
            // forgotten are skipped.
            if (!_colliders.TryGetValue(e.ShapeA, out var a) || !_colliders.TryGetValue(e.ShapeB, out var b))
            {
                continue;
            }

            if (a.IsTrigger || b.IsTrigger)
            {
                TellTrigger(e.Phase, a, b);
                TellTrigger(e.Phase, b, a);
            }
            else
            {
                var relative = e.RelativeVelocity;
                // Each side gets its own view: the normal points towards the object being told,
                // and the velocity is the other's relative to it. The event has A to B and B minus
                // A, so A's normal and B's velocity are negated.
                TellCollision(e.Phase, a, new Collision2D(b, a, Contacts(e, -e.Normal, a, b), relative));
                TellCollision(e.Phase, b, new Collision2D(a, b, Contacts(e, e.Normal, b, a), -relative));
            }
        }
    }

    private static ContactPoint2D[] Contacts(in ContactEvent2D e, Vector2 normal, Collider2D self, Collider2D other)
    {
        // Sized to the event's count, so an event without points gives an empty array, not null.
        var contacts = new ContactPoint2D[e.Count];
        if (e.Count > 0)
        {
            contacts[0] = new ContactPoint2D(e.Point1, normal, e.Separation1, other, self);
        }

        if (e.Count > 1)
        {
            contacts[1] = new ContactPoint2D(e.Point2, normal, e.Separation2, other, self);
        }

        return contacts;
    }

    private void TellTrigger(ContactPhase phase, Collider2D self, Collider2D other) =>
        ContactHandlers.Tell(
            self.GameObject,
            _triggerHandlers,
            phase,
            other,
            static (h, a) => h.OnTriggerEnter2D(a),
            static (h, a) => h.OnTriggerStay2D(a),
            static (h, a) => h.OnTriggerExit2D(a));

    private void TellCollision(ContactPhase phase, Collider2D self, Collision2D collision) =>
        ContactHandlers.Tell(
            self.GameObject,
            _collisionHandlers,
            phase,
            collision,
            static (h, a) => h.OnCollisionEnter2D(a),
            static (h, a) => h.OnCollisionStay2D(a),
            static (h, a) => h.OnCollisionExit2D(a));

    /// <summary>
    /// World position and turn in radians. A quarter turn about z has z = w = 0.7071, so 2 *
    /// atan2(z, w) gives pi / 2.
    /// </summary>
    private static (Vector2 Position, float Angle) Pose(Transform t)
    {
        var p = t.Position;
        return (new Vector2(p.X, p.Y), Angle(t.Rotation));
    }

    /// <summary>The turn about the z axis (the only one 2D physics knows).</summary>
    private static float Angle(Quaternion q) => 2 * MathF.Atan2(q.Z, q.W);

    private static Vector2 Scale(Transform t)
    {
        var s = t.LossyScale;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Where the shape sits in the body's frame: the world offset is turned back by the body's
    /// angle. With the body at (1, 0) turned by 90 degrees and the shape at (1, 2), the offset (0,
    /// 2) becomes (2, 0).
    /// </summary>
    private static ShapePlacement2D Placement(Transform body, Transform shape)
    {
        if (body == shape)
        {
            return new ShapePlacement2D(Vector2.Zero, 0, Scale(shape));
        }

        var (bp, ba) = Pose(body);
        var (sp, sa) = Pose(shape);
        var (sin, cos) = MathF.SinCos(-ba);
        var d = sp - bp;
        return new ShapePlacement2D(new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos)), sa - ba, Scale(shape));
    }
}
