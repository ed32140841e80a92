using System.Numerics;

namespace Zendra.Engine.Physics;

/// <summary>One point where two 2D colliders touch, in world units; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float Separation, Collider2D Collider, Collider2D OtherCollider);
