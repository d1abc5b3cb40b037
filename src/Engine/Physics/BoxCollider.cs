/*
 * Supplies the box primitive for the collider base, with its sizes scaled and kept above a
 * minimum. Creating or resizing the shape records the fields used, and SizeChanged compares
 * against that record to tell whether a rebuild is due.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Snugfit.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private Vector3 _builtCenter;
    private Vector3 _builtSize;

    internal override Vector3 LocalCenter => center;

    internal override bool SizeChanged() => center != _builtCenter || size != _builtSize;

    internal override RigidBodyShape CreateInnerShape(Vector3 absScale)
    {
        Remember();
        return new ColliderBoxShape(this, Scaled(absScale).ToJ());
    }

    internal override void ResizeInnerShape(RigidBodyShape inner, Vector3 absScale)
    {
        Remember();
        var s = Scaled(absScale).ToJ();
        var box = (BoxShape)inner;
        // A change of centre alone also gets here, and then the box's size is left untouched.
        if (box.Size != s) box.Size = s;
    }

    internal override float Volume(Vector3 absScale)
    {
        var s = Scaled(absScale);
        return s.X * s.Y * s.Z;
    }

    private void Remember()
    {
        _builtCenter = center;
        _builtSize = size;
    }

    /// <summary>
    /// Size -2 at scale 3 gives 6; a zero size gives MinExtent, so no side is flat.
    /// </summary>
    private Vector3 Scaled(Vector3 absScale) => Vector3.Max(PhysicsMath.Abs(size) * absScale, new Vector3(MinExtent));
}
