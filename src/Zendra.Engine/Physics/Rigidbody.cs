using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Physics;

/// <summary>
/// Makes its object a body of the 3D physics: gravity and pushes change its velocity, the
/// velocity moves its transform each fixed step, and its volumes (on it or its children) are
/// pushed out of the solid volumes they overlap. Bodies slide without friction and do not turn.
/// A kinematic body moves at its velocity, ignores gravity and pushes, and is never pushed.
/// </summary>
[ComponentType("Rigidbody")]
public sealed partial class Rigidbody : Behaviour
{
    private float _mass = 1f;

    [Cloned]
    private Vector3 _velocity;

    /// <summary>Above zero.</summary>
    [Persist("mass", CopyField = nameof(_mass))]
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = BodyMass.Checked(value);
        }
    }

    [Persist("isKinematic")]
    public bool IsKinematic { get; set; }

    [Persist("useGravity")]
    public bool UseGravity { get; set; } = true;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Pushes a dynamic body (see <see cref="ForceMode"/>); a kinematic one ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic)
        {
            return;
        }

        var step = (float)World.Time.FixedDeltaTime;
        _velocity += mode switch
        {
            ForceMode.Force => force / _mass * step,
            ForceMode.Impulse => force / _mass,
            ForceMode.Acceleration => force * step,
            _ => force,
        };
    }

    /// <summary>True while the body is simulated (its scene holds it).</summary>
    internal bool IsSimulated { get; set; }

    protected override void OnEnable() => PhysicsScene3D.Of(World).Add(this);

    protected override void OnDisable() => PhysicsScene3D.Of(World).Remove(this);
}
