using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Snugfit.Engine;

/// <summary>
/// Base of the physics shapes. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on
/// its object or above it; without one it is static scenery that still follows its transform when
/// moved. A trigger collider is a volume: nothing bounces off it, and overlaps are reported as
/// trigger enter and exit instead of contacts. Sizes scale with the transform's lossy scale.
/// </summary>
public abstract partial class Collider : Component
{
    private static int s_nextId;

    /// <summary>Scene-set: a volume that reports overlaps instead of pushing things apart.</summary>
    public bool isTrigger;

    // Runtime state owned by the physics system.
    internal readonly int _id = Interlocked.Increment(ref s_nextId);
    internal PhysicsSystem? _system;
    internal Transform? _transform;       // its object's transform, kept while it is registered
    internal PhysicsBody? _body;          // the body the shape is on now
    internal PhysicsBody? _ownBody;       // a static body of its own, made when first needed
    internal RigidBodyShape? _shape;      // what is registered on the body
    internal RigidBodyShape? _inner;      // the primitive (the same as _shape unless it is offset)
    internal int _index = -1;             // slot in the system's list while enabled
    internal int _seenVersion = -1;
    internal bool _needsResolve = true;
    internal bool _appliedTrigger;
    internal int _queryStamp = -1;        // the last step its trigger volume was looked up: something near it moved
    internal Vector3 _frameCenter;        // centre relative to the body frame, world units
    internal Quaternion _frameRotation = Quaternion.Identity;
    internal Vector3 _absScale = Vector3.One;
    internal List<Collider>? _ignoredWith;

    /// <summary>The rigid body this collider moves with, or null for static scenery.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (_body != null) return _body.Owner;
            for (var t = transform; t != null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb != null && rb.isActiveAndEnabled) return rb;
            }
            return null;
        }
    }

    /// <summary>World-space box around the collider; empty while it is not in the simulation.</summary>
    public Bounds bounds
    {
        get
        {
            _system?.AutoSync();
            if (_shape == null) return default;
            var box = _shape.WorldBoundingBox;
            var b = new Bounds();
            b.SetMinMax(box.Min.ToV(), box.Max.ToV());
            return b;
        }
    }

    protected internal override void OnEnable() => PhysicsSystem.For(this).AddCollider(this);

    protected internal override void OnDisable() => _system?.RemoveCollider(this);

    protected internal override void OnDestroy() => _system?.ForgetCollider(this);

    /// <summary>The centre in the collider's own (unscaled) space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Extra rotation of the primitive inside the collider's frame (capsule axes).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>True when a scene-set size field differs from what the shape was built with.</summary>
    internal abstract bool SizeChanged();

    internal abstract RigidBodyShape CreateInnerShape(Vector3 absScale);

    /// <summary>Resizes <paramref name="inner"/> in place and remembers the sizes it was built with.</summary>
    internal abstract void ResizeInnerShape(RigidBodyShape inner, Vector3 absScale);

    internal abstract float Volume(Vector3 absScale);

    internal const float MinExtent = 1e-4f;
}
