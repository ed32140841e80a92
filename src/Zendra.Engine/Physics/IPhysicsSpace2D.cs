using System.Numerics;

namespace Zendra.Engine.Physics;

/// <summary>
/// The least a 2D library offers the engine: bodies with shapes, poses, velocities, a step, and
/// the contact changes of that step. Everything runs on the frame-loop thread.
/// </summary>
public interface IPhysicsSpace2D : IDisposable
{
    Vector2 Gravity { get; set; }

    PhysicsBody2D CreateBody(BodyType2D type, double mass, double moment);

    /// <summary>Removes the body and its shapes; their open contacts end (reported as End events).</summary>
    void RemoveBody(PhysicsBody2D body);

    void SetMass(PhysicsBody2D body, double mass, double moment);

    /// <summary>A convex polygon in the body's frame, counter-clockwise.</summary>
    PhysicsShape2D AddPolygon(PhysicsBody2D body, ReadOnlySpan<Vector2> points, in ShapeMaterial2D material);

    PhysicsShape2D AddCircle(PhysicsBody2D body, Vector2 center, double radius, in ShapeMaterial2D material);

    /// <summary>Removes the shape; its open contacts end (reported as End events).</summary>
    void RemoveShape(PhysicsShape2D shape);

    void SetPose(PhysicsBody2D body, Vector2 position, double angle);

    void GetPose(PhysicsBody2D body, out Vector2 position, out double angle);

    Vector2 GetVelocity(PhysicsBody2D body);

    void SetVelocity(PhysicsBody2D body, Vector2 velocity);

    /// <summary>A force on a dynamic body's centre for the next step only (set again before each step to keep it).</summary>
    void SetForce(PhysicsBody2D body, Vector2 force);

    double GetAngularVelocity(PhysicsBody2D body);

    void SetAngularVelocity(PhysicsBody2D body, double radiansPerSecond);

    void Step(double seconds);

    /// <summary>Contact changes since the caller last cleared the list (steps and removals).</summary>
    List<ContactEvent2D> Events { get; }
}
