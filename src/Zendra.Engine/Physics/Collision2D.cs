using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Physics;

/// <summary>
/// What one 2D collider learns about a contact with another: the other collider, its body and
/// object, the contact points and the velocity of the other body relative to this one.
/// </summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This object's own collider.</summary>
    public Collider2D OtherCollider { get; }

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public ContactPoint2D[] Contacts { get; }

    public int ContactCount => Contacts.Length;

    /// <summary>The other body's velocity minus this body's, at the moment of the notification.</summary>
    public Vector2 RelativeVelocity { get; }

    public override string ToString() => $"Collision2D with {GameObject.Name} ({ContactCount} contacts)";
}
