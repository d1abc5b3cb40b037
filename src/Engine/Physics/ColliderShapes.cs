using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Snugfit.Engine;

/// <summary>
/// A Jitter shape that knows the collider it stands for, so broad-phase filters, trigger queries
/// and ray casts can get from a proxy back to the component without a lookup table.
/// </summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>The inner shape moved off the body's centre of mass (offset centres, child colliders, capsule axes).</summary>
internal sealed class ColliderOffsetShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}
