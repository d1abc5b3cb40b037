using System.Numerics;

namespace Snugfit.Engine;

/// <summary>What a ray cast hit: the point, the surface normal there, the collider and the distance along the ray.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;
}
