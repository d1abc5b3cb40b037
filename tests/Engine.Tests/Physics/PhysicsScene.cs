/*
 * Builds scene objects for physics tests by creating a SceneObject, placing it and then adding its
 * components, and hands back the collider or body, through which the caller reaches the object.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics fixtures: a table, loose boxes, volumes.</summary>
internal static class PhysicsScene
{
    /// <summary>A static box of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public static BoxCollider Slab(string name, Vector3 center, Vector3 size)
    {
        var go = new SceneObject(name);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// The slab is 0.2 thick, so its centre goes 0.1 below topY; by default it fills y -0.2 to 0.
    /// </summary>
    public static BoxCollider Table(float topY = 0f) => Slab("table", new Vector3(0, topY - 0.1f, 0), new Vector3(4, 0.2f, 4));

    /// <summary>
    /// Position is the cube's centre, so a 0.2 box rests on the default table at y 0.1.
    /// </summary>
    public static Rigidbody Box(string name, Vector3 position, float size,
        CollisionDetectionMode mode = CollisionDetectionMode.ContinuousSpeculative, bool kinematic = false)
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.collisionDetectionMode = mode;
        rb.isKinematic = kinematic;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        return rb;
    }

    public static BoxCollider Volume(string name, Vector3 position, Vector3 size)
    {
        var box = Slab(name, position, size);
        box.isTrigger = true;
        return box;
    }
}
