using System.Numerics;

namespace Snugfit.Engine;

/// <summary>One point of a solid contact, in world space; the normal points away from the other collider.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float separation { get; }
    public Collider thisCollider { get; }
    public Collider otherCollider { get; }
}
