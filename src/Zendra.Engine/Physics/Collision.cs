using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Physics;

/// <summary>
/// What one 3D collider learns about an overlap with another: the other collider and object,
/// the contact points and the velocity of the other object relative to this one.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider thisCollider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        ThisCollider = thisCollider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    public Collider ThisCollider { get; }

    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other object's body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    public ContactPoint[] Contacts { get; }

    public int ContactCount => Contacts.Length;

    /// <summary>The other object's velocity minus this one's over the last fixed step.</summary>
    public Vector3 RelativeVelocity { get; }

    public override string ToString() => $"Collision with {GameObject.Name} ({ContactCount} contacts)";
}
