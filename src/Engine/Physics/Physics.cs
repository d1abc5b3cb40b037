using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// The physics queries and settings of the running world: ray casts against layer masks, pairs and
/// layers that never collide, gravity. Everything goes to the world's <see cref="PhysicsSystem"/>.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    private static PhysicsSystem System => World.Current.GetSystem<PhysicsSystem>();

    public static Vector3 gravity
    {
        get => World.CurrentOrNull?.FindSystem<PhysicsSystem>()?.Gravity ?? PhysicsSystem.DefaultGravity;
        set => System.Gravity = value;
    }

    /// <summary>Whether ray casts report trigger volumes unless told otherwise (default true).</summary>
    public static bool queriesHitTriggers
    {
        get => World.CurrentOrNull?.FindSystem<PhysicsSystem>()?.QueriesHitTriggers ?? true;
        set => System.QueriesHitTriggers = value;
    }

    /// <summary>Whether queries first pick up transforms moved since the last step (default true).</summary>
    public static bool autoSyncTransforms
    {
        get => World.CurrentOrNull?.FindSystem<PhysicsSystem>()?.AutoSyncTransforms ?? true;
        set => System.AutoSyncTransforms = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Makes the two colliders pass through each other (and stop reporting to each other), or collide again.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        System.SetIgnoreCollision(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        return World.CurrentOrNull?.FindSystem<PhysicsSystem>()?.GetIgnoreCollision(collider1, collider2) ?? false;
    }

    /// <summary>Makes everything on one layer pass through everything on the other, or collide again.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        System.SetIgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        World.CurrentOrNull?.FindSystem<PhysicsSystem>()?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    /// <summary>Pulls moved transforms into the simulation now (queries do this themselves by default).</summary>
    public static void SyncTransforms() => System.SyncTransforms();
}
