/*
 * Keeps one native Chipmunk space together with managed maps of the bodies and shapes in it. The
 * maps hold native handles, serve to reject or ignore handles the space does not hold, and tell
 * what to free. A caller creates bodies, adds shapes and calls Step; during the step the library
 * calls the static Begin, PreSolve and Separate, which find their instance through a GCHandle and
 * append to Events. Removing shapes can append End events outside a step as well. Nothing here
 * empties Events, so its reader has to.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Zendra.Engine.Chipmunk.Native;
using Zendra.Engine.Physics;

namespace Zendra.Engine.Chipmunk;

/// <summary>
/// One Chipmunk space. Its collision callbacks only record contact changes (no managed work
/// that could fail or re-enter the space runs inside the library); the engine reads them after
/// the step. Debian's build has its debug checks on, so every argument is checked here first.
/// </summary>
internal sealed unsafe class ChipmunkSpace : IPhysicsSpace2D
{
    private readonly nint _space;
    /// <summary>
    /// Lets native code refer to this object by a number. The handle also keeps the object from
    /// being collected until Dispose frees it.
    /// </summary>
    private readonly GCHandle _self;
    /// <summary>
    /// Shapes by body. Being a key here is what makes a body belong to the space, so even a body
    /// without shapes has an empty list.
    /// </summary>
    private readonly Dictionary<nint, List<nint>> _shapesOfBody = [];
    /// <summary>
    /// The reverse map, so RemoveShape can find the owner from the shape alone.
    /// </summary>
    private readonly Dictionary<nint, nint> _bodyOfShape = [];
    /// <summary>
    /// Bodies that accept mass and force.
    /// </summary>
    private readonly HashSet<nint> _dynamic = [];
    private Vector2 _gravity;
    private bool _disposed;

    public ChipmunkSpace()
    {
        _space = Cp.cpSpaceNew();
        _self = GCHandle.Alloc(this);
        var handler = Cp.cpSpaceAddDefaultCollisionHandler(_space);
        // These are pointers to static unmanaged entry points, so there is no delegate that must
        // be kept alive while the library holds them.
        handler->BeginFunc = &Begin;
        handler->PreSolveFunc = &PreSolve;
        handler->SeparateFunc = &Separate;
        handler->UserData = GCHandle.ToIntPtr(_self);
    }

    public List<ContactEvent2D> Events { get; } = [];

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            Cp.cpSpaceSetGravity(_space, CpVect.From(value));
        }
    }

    /// <summary>
    /// Mass and moment count only for dynamic bodies; the other kinds ignore them. A type that is
    /// neither dynamic nor kinematic becomes static.
    /// </summary>
    public PhysicsBody2D CreateBody(BodyType2D type, double mass, double moment)
    {
        ThrowIfDisposed();
        var body = type switch
        {
            BodyType2D.Dynamic => Cp.cpBodyNew(Positive(mass), Positive(moment)),
            BodyType2D.Kinematic => Cp.cpBodyNewKinematic(),
            _ => Cp.cpBodyNewStatic(),
        };
        Cp.cpSpaceAddBody(_space, body);
        _shapesOfBody[body] = [];
        if (type == BodyType2D.Dynamic)
        {
            _dynamic.Add(body);
        }

        return new PhysicsBody2D(body);
    }

    /// <summary>
    /// Ignores a body that is unknown or already removed. Shapes go before the body, since they
    /// point to it in native memory.
    /// </summary>
    public void RemoveBody(PhysicsBody2D body)
    {
        if (_disposed || !_shapesOfBody.TryGetValue(body.Handle, out var shapes))
        {
            return;
        }

        // Iterates over a copy because RemoveShape takes entries out of this same list.
        foreach (var shape in shapes.ToArray())
        {
            RemoveShape(new PhysicsShape2D(shape));
        }

        _shapesOfBody.Remove(body.Handle);
        _dynamic.Remove(body.Handle);
        Cp.cpSpaceRemoveBody(_space, body.Handle);
        Cp.cpBodyFree(body.Handle);
    }

    public void SetMass(PhysicsBody2D body, double mass, double moment)
    {
        // Only dynamic bodies have a mass in the library (it refuses the others).
        if (IsDynamic(body))
        {
            Cp.cpBodySetMass(body.Handle, Positive(mass));
            Cp.cpBodySetMoment(body.Handle, Positive(moment));
        }
    }

    /// <summary>
    /// The raw constructor builds no convex hull, so the caller must supply a convex outline in
    /// counter-clockwise order, in the body's own coordinates.
    /// </summary>
    public PhysicsShape2D AddPolygon(PhysicsBody2D body, ReadOnlySpan<Vector2> points, in ShapeMaterial2D material)
    {
        RequireBody(body);
        if (points.Length < 3)
        {
            throw new ArgumentException("a polygon needs at least three points", nameof(points));
        }

        // The stack buffer lives only until this method returns, which is enough because the
        // library copies the vertices into the shape.
        var verts = stackalloc CpVect[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            verts[i] = CpVect.From(points[i]);
        }

        return AddShape(body, Cp.cpPolyShapeNewRaw(body.Handle, points.Length, verts, 0), material);
    }

    public PhysicsShape2D AddCircle(PhysicsBody2D body, Vector2 center, double radius, in ShapeMaterial2D material)
    {
        RequireBody(body);
        // The floor turns a zero or negative radius into a tiny circle of 0.0001.
        return AddShape(body, Cp.cpCircleShapeNew(body.Handle, Math.Max(radius, 1e-4), CpVect.From(center)), material);
    }

    public void RemoveShape(PhysicsShape2D shape)
    {
        if (_disposed || !_bodyOfShape.Remove(shape.Handle, out var body))
        {
            return;
        }

        _shapesOfBody[body].Remove(shape.Handle);

        // Removal ends the shape's contacts: the library calls Separate for each, right here.
        Cp.cpSpaceRemoveShape(_space, shape.Handle);
        // Freed last, because Separate still reads the shape's id while the removal above runs.
        Cp.cpShapeFree(shape.Handle);
    }

    public void SetPose(PhysicsBody2D body, Vector2 position, double angle)
    {
        RequireBody(body);
        Cp.cpBodySetPosition(body.Handle, CpVect.From(position));
        Cp.cpBodySetAngle(body.Handle, angle);
        // A step refreshes the bounds of dynamic shapes by itself, but static ones stay indexed
        // where they were; without this, a moved static body would go on colliding at its old
        // place. Kinematic bodies take the same path.
        if (!IsDynamic(body))
        {
            Cp.cpSpaceReindexShapesForBody(_space, body.Handle);
        }
    }

    public void GetPose(PhysicsBody2D body, out Vector2 position, out double angle)
    {
        position = Cp.cpBodyGetPosition(body.Handle).ToVector2();
        angle = Cp.cpBodyGetAngle(body.Handle);
    }

    public Vector2 GetVelocity(PhysicsBody2D body) => Cp.cpBodyGetVelocity(body.Handle).ToVector2();

    public void SetVelocity(PhysicsBody2D body, Vector2 velocity)
    {
        RequireBody(body);
        Cp.cpBodySetVelocity(body.Handle, CpVect.From(velocity));
    }

    /// <summary>
    /// Replaces the body's force and does not add to it. The library clears forces as it steps, so
    /// a lasting push must be set again before each step. Bodies that are not dynamic are skipped.
    /// </summary>
    public void SetForce(PhysicsBody2D body, Vector2 force)
    {
        RequireBody(body);
        if (IsDynamic(body))
        {
            Cp.cpBodySetForce(body.Handle, CpVect.From(force));
        }
    }

    public double GetAngularVelocity(PhysicsBody2D body) => Cp.cpBodyGetAngularVelocity(body.Handle);

    public void SetAngularVelocity(PhysicsBody2D body, double radiansPerSecond)
    {
        RequireBody(body);
        Cp.cpBodySetAngularVelocity(body.Handle, radiansPerSecond);
    }

    public void Step(double seconds)
    {
        ThrowIfDisposed();
        // Zero, negative and NaN durations do nothing, so they produce no contact events.
        if (seconds > 0)
        {
            Cp.cpSpaceStep(_space, seconds);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Must come before _disposed is set, since RemoveBody and RemoveShape return at once
        // afterwards and would leave the native memory allocated. The GCHandle is freed last
        // because these removals can still call Separate, which needs it.
        foreach (var body in _shapesOfBody.Keys.ToArray())
        {
            RemoveBody(new PhysicsBody2D(body));
        }

        _disposed = true;
        Cp.cpSpaceFree(_space);
        _self.Free();
    }

    private PhysicsShape2D AddShape(PhysicsBody2D body, nint shape, in ShapeMaterial2D material)
    {
        // The id is stored as a plain number in the pointer-sized user data; Record reads it back
        // to name the shape in events. The properties are all set before the shape enters the
        // space.
        Cp.cpShapeSetUserData(shape, material.Id);
        Cp.cpShapeSetSensor(shape, material.Sensor ? (byte)1 : (byte)0);
        Cp.cpShapeSetFriction(shape, Math.Max(0, material.Friction));
        Cp.cpShapeSetElasticity(shape, Math.Max(0, material.Elasticity));
        Cp.cpSpaceAddShape(_space, shape);
        _shapesOfBody[body.Handle].Add(shape);
        _bodyOfShape[shape] = body.Handle;
        return new PhysicsShape2D(shape);
    }

    private bool IsDynamic(PhysicsBody2D body) => _dynamic.Contains(body.Handle);

    /// <summary>
    /// Removed bodies leave the map, so a stale handle normally stops here with an exception
    /// instead of reaching the library.
    /// </summary>
    private void RequireBody(PhysicsBody2D body)
    {
        ThrowIfDisposed();
        if (!_shapesOfBody.ContainsKey(body.Handle))
        {
            throw new ArgumentException("the body is not in this space", nameof(body));
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// Replaces values the library would refuse with 1: 2.5 stays 2.5, while 0, -3, NaN and
    /// infinity become 1.
    /// </summary>
    private static double Positive(double value) => value > 0 && double.IsFinite(value) ? value : 1;

    private void Record(ContactPhase phase, nint arbiter)
    {
        Cp.cpArbiterGetShapes(arbiter, out var a, out var b);
        var idA = (int)Cp.cpShapeGetUserData(a);
        var idB = (int)Cp.cpShapeGetUserData(b);
        // An ended contact has no points left to report, so only the two ids carry information.
        if (phase == ContactPhase.End)
        {
            Events.Add(new ContactEvent2D(phase, idA, idB, Vector2.Zero, 0, default, 0, default, 0, Vector2.Zero));
            return;
        }

        var set = Cp.cpArbiterGetContactPointSet(arbiter);
        Cp.cpArbiterGetBodies(arbiter, out var bodyA, out var bodyB);
        // Velocity of B as seen from A, without spin: if A moves at (3, 0) and B rests, the result
        // is (-3, 0).
        var relative = Cp.cpBodyGetVelocity(bodyB).ToVector2() - Cp.cpBodyGetVelocity(bodyA).ToVector2();
        // The event has room for two points. Both are passed on whatever the count, so a reader
        // must use the count to tell which are valid.
        var count = Math.Clamp(set.Count, 0, 2);
        Events.Add(new ContactEvent2D(
            phase, idA, idB, set.Normal.ToVector2(), count,
            Middle(set.Point1), (float)set.Point1.Distance, Middle(set.Point2), (float)set.Point2.Distance, relative));
    }

    /// <summary>
    /// Each contact has one point on either shape's surface; (0, 1) and (0, 0.8) give (0, 0.9).
    /// </summary>
    private static Vector2 Middle(in CpContactPoint p) => (p.PointA.ToVector2() + p.PointB.ToVector2()) / 2;

    private static ChipmunkSpace? From(nint userData) =>
        userData == 0 ? null : GCHandle.FromIntPtr(userData).Target as ChipmunkSpace;

    [UnmanagedCallersOnly]
    private static byte Begin(nint arbiter, nint space, nint userData)
    {
        try
        {
            From(userData)?.Record(ContactPhase.Begin, arbiter);
        }
        catch (Exception)
        {
            // Nothing may unwind into the library; a contact that cannot be read goes unreported.
        }

        // Accepts the collision; 0 would make the library ignore this contact until the shapes
        // separate.
        return 1;
    }

    [UnmanagedCallersOnly]
    private static byte PreSolve(nint arbiter, nint space, nint userData)
    {
        try
        {
            // The library calls PreSolve in the step of Begin too, and skipping that call avoids a
            // double report. Shapes touching for three steps give Begin, Stay, Stay, and then End
            // when they part.
            if (Cp.cpArbiterIsFirstContact(arbiter) == 0)
            {
                From(userData)?.Record(ContactPhase.Stay, arbiter);
            }
        }
        catch (Exception)
        {
            // As in Begin.
        }

        // Keeps the normal collision response for this step.
        return 1;
    }

    [UnmanagedCallersOnly]
    private static void Separate(nint arbiter, nint space, nint userData)
    {
        try
        {
            From(userData)?.Record(ContactPhase.End, arbiter);
        }
        catch (Exception)
        {
            // As in Begin.
        }
    }
}
