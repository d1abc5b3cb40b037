using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// A solid contact report handed to OnCollisionEnter, seen from the receiving collider: the other
/// collider, its object and rigid body, where they touched and how fast they met. A handler may keep
/// it: each report is handed out once (made ahead by <see cref="CollisionStock"/>, never reused).
/// </summary>
public partial class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[1];

    /// <summary>A report made ahead, filled by <see cref="Fill"/> when it is handed out.</summary>
    internal Collision() => collider = null!;

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(collider))]
    internal Collision Fill(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        collider = other;
        this.relativeVelocity = relativeVelocity;
        _contacts[0] = new ContactPoint(point, normal, 0f, self, other);
        return this;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; private set; }

    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>Velocity of the other body relative to the receiving one when the contact began.</summary>
    public Vector3 relativeVelocity { get; private set; }

    public int contactCount => _contacts.Length;

    public ContactPoint[] contacts => _contacts;

    public ContactPoint GetContact(int index) => _contacts[index];
}
