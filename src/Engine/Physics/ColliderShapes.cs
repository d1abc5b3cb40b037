using System.Runtime.CompilerServices;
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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(ShapeId))]
    private static extern ref ulong IdOf(Shape shape);

    private static bool _idFixed;

    /// <summary>
    /// This shape, taken out of its body, ready to join again as a new one would: with the next id
    /// (Jitter orders contacts by shape ids, and a new shape takes the next) and the given placing.
    /// Null where the id cannot be set (another Jitter version): the caller makes a new shape.
    /// </summary>
    public ColliderOffsetShape? Renewed(JVector translation, JMatrix rotation)
    {
        if (_idFixed || RigidBody != null) return null;
        try { IdOf(this) = Jitter2.World.RequestId(); }
        catch (MissingFieldException)
        {
            _idFixed = true;
            return null;
        }
        Transformation = rotation;
        Translation = translation;
        return this;
    }
}
