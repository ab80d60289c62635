using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Physics;

/// <summary>
/// A contact report handed to <c>OnCollisionEnter</c> / <c>OnCollisionExit</c>, seen from the
/// receiving side. The world reuses one instance for every report so that contacts cost no
/// allocation: read what you need inside the callback and do not keep the object.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's node.</summary>
    public Node Node => Collider.Node;
    public Node Transform => Collider.Node;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>Velocity of the other side relative to this one when the contact began.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Number of contact points (0 for exits).</summary>
    public int ContactCount { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, ContactCount);

    internal void Set(Collider self, Collider other, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        ContactCount = 0;
    }

    internal void AddContact(in ContactPoint p)
    {
        if (ContactCount < _contacts.Length) _contacts[ContactCount++] = p;
    }
}
