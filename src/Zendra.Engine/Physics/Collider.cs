using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Physics;

/// <summary>
/// A 3D volume of its object, tested for overlap with the others on every fixed step: solid
/// (collision notifications) or a trigger. Nothing is pushed apart; the volumes only report.
/// </summary>
[ComponentType("Collider")]
public abstract partial class Collider : Behaviour
{
    [Persist("isTrigger")]
    public bool IsTrigger { get; set; }

    /// <summary>The volume's centre in the object's own space.</summary>
    [Persist("center")]
    public Vector3 Center { get; set; }

    internal int Id { get; set; }

    /// <summary>Where the centre was after the previous step, for the relative velocity.</summary>
    internal Vector3 LastCenter { get; set; }

    internal Vector3 Velocity { get; set; }

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The world box around the volume (axis-aligned; rotation is not followed).</summary>
    internal abstract void Bounds(out Vector3 min, out Vector3 max);

    protected override void OnEnable() => PhysicsScene3D.Of(World).Add(this);

    protected override void OnDisable() => PhysicsScene3D.Of(World).Remove(this);

}
