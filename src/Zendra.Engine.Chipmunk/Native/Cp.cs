/*
 * Binds the native physics library's C functions so that managed code can build a space, fill it
 * with bodies and shapes, step it and read contacts back. Spaces, bodies, shapes and arbiters
 * cross as raw pointers in nint, so nothing here tracks their lifetime: the caller pairs each New
 * with its Free. A body or shape is created, added to a space, and removed from it before being
 * freed. Contacts are read through the arbiter functions, from callbacks written into the
 * collision handler.
 */
using System.Runtime.InteropServices;

namespace Zendra.Engine.Chipmunk.Native;

/// <summary>
/// The C functions of libchipmunk.so.7 the engine uses, with their C names. Calls that cannot
/// reach back into managed code skip the GC transition; the step and the removals (which run
/// collision callbacks) keep it.
/// </summary>
public static unsafe partial class Cp
{
    /// <summary>
    /// A versioned Linux library name, because the struct layouts and signatures must match that
    /// binary interface. It is looked up when a function is first called, so a missing library
    /// fails there and not at start-up.
    /// </summary>
    public const string Library = "libchipmunk.so.7";

    [LibraryImport(Library)]
    public static partial nint cpSpaceNew();

    /// <summary>
    /// Frees the space alone; bodies and shapes still in it stay allocated and need their own Free
    /// calls.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void cpSpaceFree(nint space);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpSpaceSetGravity(nint space, CpVect gravity);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpSpaceSetIterations(nint space, int iterations);

    /// <summary>
    /// The returned record belongs to the library: callbacks are set by writing through the
    /// pointer, and it is not to be freed.
    /// </summary>
    [LibraryImport(Library)]
    public static partial CpCollisionHandler* cpSpaceAddDefaultCollisionHandler(nint space);

    /// <summary>
    /// Collision callbacks run inside this call while the space is locked, so adding or removing
    /// bodies and shapes has to wait until it returns.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void cpSpaceStep(nint space, double dt);

    [LibraryImport(Library)]
    public static partial nint cpSpaceAddBody(nint space, nint body);

    [LibraryImport(Library)]
    public static partial void cpSpaceRemoveBody(nint space, nint body);

    [LibraryImport(Library)]
    public static partial nint cpSpaceAddShape(nint space, nint shape);

    [LibraryImport(Library)]
    public static partial void cpSpaceRemoveShape(nint space, nint shape);

    /// <summary>
    /// Needed after a static body is moved by hand: until then the space's index keeps its shapes'
    /// old bounds and collisions go by those.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void cpSpaceReindexShapesForBody(nint space, nint body);

    [LibraryImport(Library)]
    public static partial nint cpBodyNew(double mass, double moment);

    [LibraryImport(Library)]
    public static partial nint cpBodyNewKinematic();

    [LibraryImport(Library)]
    public static partial nint cpBodyNewStatic();

    [LibraryImport(Library)]
    public static partial void cpBodyFree(nint body);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpBodySetMass(nint body, double mass);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpBodySetMoment(nint body, double moment);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial CpVect cpBodyGetPosition(nint body);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpBodySetPosition(nint body, CpVect position);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial double cpBodyGetAngle(nint body);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpBodySetAngle(nint body, double angle);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial CpVect cpBodyGetVelocity(nint body);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpBodySetVelocity(nint body, CpVect velocity);

    /// <summary>
    /// The step clears the force once it has been applied, so a lasting force must be set again
    /// before each step.
    /// </summary>
    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpBodySetForce(nint body, CpVect force);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial double cpBodyGetAngularVelocity(nint body);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpBodySetAngularVelocity(nint body, double angularVelocity);

    [LibraryImport(Library)]
    public static partial nint cpCircleShapeNew(nint body, double radius, CpVect offset);

    /// <summary>
    /// Takes the vertices as given, without building a hull, so they must already be convex and
    /// wound counter-clockwise.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint cpPolyShapeNewRaw(nint body, int count, CpVect* verts, double radius);

    [LibraryImport(Library)]
    public static partial void cpShapeFree(nint shape);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpShapeSetSensor(nint shape, byte sensor);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpShapeSetFriction(nint shape, double friction);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpShapeSetElasticity(nint shape, double elasticity);

    /// <summary>
    /// The library only stores this value; it does not keep a managed object behind it alive.
    /// </summary>
    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpShapeSetUserData(nint shape, nint userData);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial nint cpShapeGetUserData(nint shape);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpArbiterGetShapes(nint arbiter, out nint a, out nint b);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void cpArbiterGetBodies(nint arbiter, out nint a, out nint b);

    /// <summary>
    /// Returned by value, so the struct must match the C layout exactly: 4 bytes of count, 4 of
    /// padding, 16 of normal and two points of 40 make 104.
    /// </summary>
    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial CpContactPointSet cpArbiterGetContactPointSet(nint arbiter);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial byte cpArbiterIsFirstContact(nint arbiter);
}
