using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Physics;

/// <summary>
/// A 3D volume of its object, tested for overlap with the others on every fixed step: solid
/// (collision notifications; a <see cref="Rigidbody"/> on the object or a parent is pushed out
/// of solid volumes) or a trigger (notifications only).
/// </summary>
[ComponentType("Collider")]
public abstract partial class Collider : Behaviour
{
    [Persist("isTrigger")]
    public bool IsTrigger { get; set; }

    /// <summary>The volume's centre in the object's own space.</summary>
    [Persist("center")]
    public Vector3 Center { get; set; }

    /// <summary>The body that carries this volume, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    internal int Id { get; set; }

    /// <summary>The body carrying the volume in the current step, simulated or not: volumes of one body never meet.</summary>
    internal Rigidbody? Carrier { get; set; }

    /// <summary>The simulated body the volume moved with in the current step.</summary>
    internal Rigidbody? Body { get; set; }

    /// <summary>Where the centre was after the previous step, for the relative velocity.</summary>
    internal Vector3 LastCenter { get; set; }

    internal Vector3 Velocity { get; set; }

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The world box around the volume (axis-aligned; rotation is not followed).</summary>
    internal abstract void Bounds(out Vector3 min, out Vector3 max);

    /// <summary>
    /// The point of the volume nearest to <paramref name="point"/> (the point itself when inside):
    /// where a trigger meets what entered it, seen from the other side.
    /// </summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    protected override void OnEnable() => PhysicsScene3D.Of(World).Add(this);

    protected override void OnDisable() => PhysicsScene3D.Of(World).Remove(this);

}
