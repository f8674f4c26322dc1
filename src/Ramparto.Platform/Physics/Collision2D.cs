using System.Numerics;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Physics;

/// <summary>
/// A contact between two colliders as seen from one of them. One instance serves a touching pair from its
/// enter notification through its stays to its exit and is refreshed in place each step, so copy what you
/// need to keep rather than holding on to the object.
/// </summary>
public sealed class Collision2D
{
    private readonly List<ContactPoint2D> _contacts = new(2);

    internal Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider of the object receiving the notification.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The rigid body the other collider belonged to when the contact was last seen; null for a collider without one.</summary>
    public Rigidbody2D? Rigidbody { get; private set; }

    /// <summary>The receiving collider's rigid body, if it has one.</summary>
    public Rigidbody2D? OtherRigidbody { get; private set; }

    /// <summary>The receiver's velocity minus the other's, both taken before the step that reported the contact.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    /// <summary>The touching points; empty on exit.</summary>
    public IReadOnlyList<ContactPoint2D> Contacts => _contacts;

    public int ContactCount => _contacts.Count;

    public ContactPoint2D GetContact(int index) => _contacts[index];

    internal void Update(Rigidbody2D? rigidbody, Rigidbody2D? otherRigidbody, Vector2 relativeVelocity)
    {
        Rigidbody = rigidbody;
        OtherRigidbody = otherRigidbody;
        RelativeVelocity = relativeVelocity;
        _contacts.Clear();
    }

    internal void AddContact(Vector2 point, Vector2 normal) => _contacts.Add(new ContactPoint2D(point, normal, Collider, OtherCollider));

    internal void ClearContacts() => _contacts.Clear();

    public override string ToString() => $"Collision2D({OtherCollider} with {Collider}, {_contacts.Count} points)";
}
