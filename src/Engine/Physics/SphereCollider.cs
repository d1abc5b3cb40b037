/*
 * Supplies a sphere to the physics simulation for its collider. Creating or resizing the shape
 * records the center and radius in use, and SizeChanged compares the live fields with that record.
 * Shape radius and volume both go through Scaled, so they agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Snugfit.Engine;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    private Vector3 _builtCenter;
    private float _builtRadius;

    internal override Vector3 LocalCenter => center;

    internal override bool SizeChanged() => center != _builtCenter || radius != _builtRadius;

    internal override RigidBodyShape CreateInnerShape(Vector3 absScale)
    {
        Remember();
        return new ColliderSphereShape(this, Scaled(absScale));
    }

    internal override void ResizeInnerShape(RigidBodyShape inner, Vector3 absScale)
    {
        Remember();
        var sphere = (SphereShape)inner;
        float r = Scaled(absScale);
        if (sphere.Radius != r) sphere.Radius = r;
    }

    internal override float Volume(Vector3 absScale)
    {
        float r = Scaled(absScale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    private void Remember()
    {
        _builtCenter = center;
        _builtRadius = radius;
    }

    /// <summary>
    /// The radius's sign is dropped and MinExtent is the floor, so radius 0 still yields MinExtent.
    /// Radius -0.5 at a largest scale of 4 gives 2, if MinExtent is lower.
    /// </summary>
    private float Scaled(Vector3 absScale) => MathF.Max(MathF.Abs(radius) * PhysicsMath.MaxComponent(absScale), MinExtent);
}
