using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Characters;

/// <summary>
/// A kinematic mover for characters: <see cref="Move"/> shifts the object by a world offset (no
/// physics pushes it), keeping it above <see cref="GroundHeight"/> and within
/// <see cref="SlopeStep"/> of climbing per call; it reports its velocity and whether it stands.
/// </summary>
[ComponentType("CharacterController")]
public sealed partial class CharacterController : Behaviour
{
    private double _lastMoveTime = double.NaN;

    /// <summary>The lowest y the object's position may reach.</summary>
    [Persist("groundHeight")]
    public float GroundHeight { get; set; }

    /// <summary>The largest upward part of one move.</summary>
    [Persist("slopeStep")]
    public float SlopeStep { get; set; } = float.PositiveInfinity;

    /// <summary>World units per second of the last move.</summary>
    public Vector3 Velocity { get; private set; }

    public bool IsGrounded => Transform.Position.Y <= GroundHeight + 1e-4f;

    /// <summary>Moves by the offset; returns the offset actually moved.</summary>
    public Vector3 Move(Vector3 motion)
    {
        var from = Transform.Position;
        if (motion.Y > SlopeStep)
        {
            motion.Y = SlopeStep;
        }

        var to = from + motion;
        if (to.Y < GroundHeight)
        {
            to.Y = GroundHeight;
        }

        Transform.Position = to;
        var moved = to - from;
        var now = World.Time.Time;
        var dt = double.IsNaN(_lastMoveTime) || now <= _lastMoveTime ? World.Time.DeltaTime : now - _lastMoveTime;
        Velocity = dt > 0 ? moved / (float)dt : Vector3.Zero;
        _lastMoveTime = now;
        return moved;
    }
}
