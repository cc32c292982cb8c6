using System.Numerics;

namespace Engine;

/// <summary>
/// A contact report, seen from the object that receives it. Reports of the same touching pair are
/// refreshed in place on every step while the pair stays in contact: copy what you need to keep.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> ContactList = new(4);

    /// <summary>The other object's collider (the first one touching when several do).</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other object's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The object of the other body, or the collider's own object when it has none.</summary>
    public GameObject GameObject => Rigidbody?.GameObject ?? Collider.GameObject;

    public Transform Transform => GameObject.Transform;

    /// <summary>Velocity of the other object relative to this one at the first contact point, before the impact was resolved.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Contact points of every touching collider pair of the two objects.</summary>
    public IReadOnlyList<ContactPoint> Contacts => ContactList;

    public int ContactCount => ContactList.Count;

    public ContactPoint GetContact(int index) => ContactList[index];
}
