using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Physics;

/// <summary>
/// Makes its object a body of the 2D physics: the colliders on it and its children move with
/// it, and after each fixed step its pose is written back to the transform.
/// </summary>
[ComponentType("Rigidbody2D")]
public sealed partial class Rigidbody2D : Behaviour
{
    private BodyType2D _bodyType = BodyType2D.Dynamic;
    private float _mass = 1f;
    private Vector2 _velocity;
    private float _angularVelocity;

    [Persist("bodyType", CopyField = nameof(_bodyType))]
    public BodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType != value)
            {
                _bodyType = value;
                Rebuild();
            }
        }
    }

    public bool IsKinematic
    {
        get => _bodyType == BodyType2D.Kinematic;
        set => BodyType = value ? BodyType2D.Kinematic : BodyType2D.Dynamic;
    }

    /// <summary>Above zero; spread evenly over the body's colliders.</summary>
    [Persist("mass", CopyField = nameof(_mass))]
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = BodyMass.Checked(value);
            Rebuild();
        }
    }

    /// <summary>How much of the world's gravity pulls the body: 0 floats, 1 is normal, negative falls upward.</summary>
    [Persist("gravityScale")]
    public float GravityScale { get; set; } = 1f;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Scene is { } s && !Body.IsNone ? s.Space!.GetVelocity(Body) : _velocity;
        set
        {
            _velocity = value;
            if (Scene is { } s && !Body.IsNone)
            {
                s.Space!.SetVelocity(Body, value);
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Scene is { } s && !Body.IsNone ? (float)(s.Space!.GetAngularVelocity(Body) * 180 / Math.PI) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Scene is { } s && !Body.IsNone)
            {
                s.Space!.SetAngularVelocity(Body, value * Math.PI / 180);
            }
        }
    }

    /// <summary>
    /// Pushes a dynamic body: a force acts for one physics step (call it from each fixed update
    /// to keep pushing), an impulse changes the velocity at once. Other bodies ignore it.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_bodyType != BodyType2D.Dynamic)
        {
            return;
        }

        var seconds = mode == ForceMode2D.Impulse ? 1f : (float)World.Time.FixedDeltaTime;
        Velocity += force / _mass * seconds;
    }

    internal PhysicsBody2D Body { get; set; }

    /// <summary>The scene the body lives in while it is built.</summary>
    internal PhysicsScene2D? Scene { get; set; }

    internal Vector2 WrittenPosition { get; set; }

    internal float WrittenAngle { get; set; }

    internal int Slot { get; set; } = -1;

    /// <summary>True while the space holds a force for this body that the next step must clear.</summary>
    internal bool HasGravityForce { get; set; }

    protected override void OnEnable() => PhysicsScene2D.Of(World).Add(this);

    protected override void OnDisable() => PhysicsScene2D.Of(World).Remove(this);

    private void Rebuild()
    {
        if (IsAttached && IsActiveAndEnabled)
        {
            var scene = PhysicsScene2D.Of(World);
            scene.Remove(this);
            scene.Add(this);
        }
    }

    // The body's live motion, not the last value written to the fields.
    partial void OnCopied(Rigidbody2D copy, CloneMap map)
    {
        copy._velocity = Velocity;
        copy._angularVelocity = AngularVelocity;
    }
}
