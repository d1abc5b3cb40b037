/*
 * Supplies the capsule primitive for the collider base, turning radius, total height and axis into
 * the radius and straight middle length that the Jitter shape takes. Creation, resizing and volume
 * all go through Scaled, so they agree on the clamped sizes. AxisRotation carries the axis choice,
 * because the primitive itself is the same for every direction.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Snugfit.Engine;

/// <summary>
/// A capsule around <see cref="center"/>: <see cref="height"/> end to end (caps included) along the
/// axis named by <see cref="direction"/> (0 = X, 1 = Y, 2 = Z), with <see cref="radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    private Vector3 _builtCenter;
    private float _builtRadius;
    private float _builtHeight;
    private int _builtDirection = 1;

    internal override Vector3 LocalCenter => center;

    // The primitive is built along Y; turn it onto the chosen axis.
    internal override Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// Direction counts even when radius and length come out equal, since AxisRotation depends on
    /// it.
    /// </summary>
    internal override bool SizeChanged() =>
        center != _builtCenter || radius != _builtRadius || height != _builtHeight || direction != _builtDirection;

    internal override RigidBodyShape CreateInnerShape(Vector3 absScale)
    {
        Remember();
        var (r, length) = Scaled(absScale);
        return new ColliderCapsuleShape(this, r, length);
    }

    internal override void ResizeInnerShape(RigidBodyShape inner, Vector3 absScale)
    {
        Remember();
        var capsule = (CapsuleShape)inner;
        var (r, length) = Scaled(absScale);
        if (capsule.Radius != r) capsule.Radius = r;
        if (capsule.Length != length) capsule.Length = length;
    }

    internal override float Volume(Vector3 absScale)
    {
        var (r, length) = Scaled(absScale);
        // A cylinder of the middle length plus one full sphere for the two caps: pi r² length +
        // 4/3 pi r³.
        return MathF.PI * r * r * (length + 4f / 3f * r);
    }

    private void Remember()
    {
        _builtCenter = center;
        _builtRadius = radius;
        _builtHeight = height;
        _builtDirection = direction;
    }

    /// <summary>
    /// With the defaults at scale 1, radius 0.5 and height 2 leave a middle length of 1. At scale
    /// (2,1,1) the radius becomes 1, the caps use up the whole height and the length is 0, a
    /// sphere.
    /// </summary>
    private (float radius, float length) Scaled(Vector3 absScale)
    {
        float along, across;
        switch (direction)
        {
            case 0: along = absScale.X; across = MathF.Max(absScale.Y, absScale.Z); break;
            case 2: along = absScale.Z; across = MathF.Max(absScale.X, absScale.Y); break;
            default: along = absScale.Y; across = MathF.Max(absScale.X, absScale.Z); break;
        }
        // A capsule's cross-section must stay round, so the larger of the two cross scales sets
        // the radius.
        float r = MathF.Max(MathF.Abs(radius) * across, MinExtent);
        float length = MathF.Max(MathF.Abs(height) * along - 2f * r, 0f);
        return (r, length);
    }
}
