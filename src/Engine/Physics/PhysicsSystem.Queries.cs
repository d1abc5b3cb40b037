/*
 * Casts a ray through the broad-phase tree and reports the nearest collider that passes the layer
 * and trigger rules. Raycast leaves those rules in fields, where RayPre reads them for each
 * candidate while the tree is walked, so one cast has to finish before another starts on the same
 * system.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Snugfit.Engine;

public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayHitsTriggers;

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> on a layer in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float length = direction.Length();
        // Written as negated comparisons so that NaN is turned away along with a zero-length
        // direction and a zero or negative distance.
        if (_disposed || !(length > 1e-12f) || !(maxDistance > 0f)) return false;
        AutoSync();
        _rayMask = layerMask;
        _rayHitsTriggers = triggers == QueryTriggerInteraction.UseGlobal ? QueriesHitTriggers : triggers == QueryTriggerInteraction.Collide;
        // With a unit direction, lambda is a distance in world units: (0, 0, 5) becomes (0, 0, 1),
        // and a lambda of 3 puts the hit point 3 units from the origin.
        var dir = direction / length;
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out var proxy, out JVector normal, out float lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = normal.ToV(),
            distance = lambda,
            collider = shape.Collider,
        };
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        // Layer 3 tests bit 8 of the mask, so a mask of 0 hits nothing.
        if ((_rayMask & (1 << c.gameObject.layer)) == 0) return false;
        return !c._appliedTrigger || _rayHitsTriggers;
    }

    // A ray that starts inside a shape does not hit it (Jitter reports those with a zero normal).
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;
}
