using System.Numerics;

namespace Zendra.Engine.Physics;

/// <summary>
/// One contact change reported by a space: the two shapes by id, the normal from A towards B,
/// up to two contact points (world units, with their separation; negative = overlap), and the
/// velocity of B's body minus A's, taken before the solver acts on the contact.
/// </summary>
public readonly record struct ContactEvent2D(
    ContactPhase Phase,
    int ShapeA,
    int ShapeB,
    Vector2 Normal,
    int Count,
    Vector2 Point1,
    float Separation1,
    Vector2 Point2,
    float Separation2,
    Vector2 RelativeVelocity);
