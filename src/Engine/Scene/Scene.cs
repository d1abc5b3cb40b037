using System.Numerics;

namespace Snugfit.Engine;

/// <summary>Scene-wide operations on the running world, in the shape game code expects.</summary>
public static class Scene
{
    /// <summary>
    /// Clones <paramref name="original"/> (a template or a live object) with all children and
    /// components into the running world. References inside the cloned tree point at the clones;
    /// references outside it are kept. Awake/OnEnable run once the whole tree exists.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original) => Instantiate(original, null, false);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        var world = World.Current;
        // The clone keeps its template's local pose under the new parent unless asked otherwise.
        var built = ObjectCloner.Clone(original, world, out var clone);
        if (parent != null) clone.transform.SetParent(parent, worldPositionStays);
        world.WakeBuilt(built, clone);
        return clone;
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current;
        var built = ObjectCloner.Clone(original, world, out var clone);
        if (parent != null) clone.transform.SetParent(parent, false);
        clone.transform.SetPositionAndRotation(position, rotation);
        world.WakeBuilt(built, clone);
        return clone;
    }

    /// <summary>
    /// Clones like <see cref="Instantiate(SceneObject)"/>, but the copy's root starts inactive: nothing
    /// in it wakes, updates, draws or collides until it is switched on with
    /// <see cref="SceneObject.SetActive"/>, when its Awake and OnEnable calls run as usual. The copy
    /// costs its frame now and its switch-on little, so a level can be made ready ahead of its time.
    /// </summary>
    public static SceneObject InstantiateInactive(SceneObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        var world = World.Current;
        var built = ObjectCloner.Clone(original, world, out var clone);
        clone.SetActiveSilently(false);
        world.WakeBuilt(built, clone);
        return clone;
    }

    /// <summary>
    /// Switches on a copy made by <see cref="InstantiateInactive"/>, with the calls
    /// <see cref="Instantiate(SceneObject)"/> would have made: every object of the tree counts as
    /// active before the first Awake runs (so an Awake finds its children's components), then Awake
    /// and OnEnable run parents before children. Objects the template has switched off stay off.
    /// </summary>
    public static void ActivatePrepared(SceneObject prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (prepared.IsTemplate || prepared.IsDestroyed) throw new InvalidOperationException($"'{prepared.name}' is not an object of the running world");
        prepared.World!.WakePrepared(prepared);
    }

    /// <summary>Destroys the object at the end of the frame (children included).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsTemplate) return;
        World.Current.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.gameObject.IsTemplate) return;
        World.Current.QueueDestroy(component);
    }

    /// <summary>Keeps a root object alive when the scene is unloaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj.transform.parent != null) obj.transform.SetParent(null, true);
        obj._dontDestroyOnLoad = true;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);
    public static SceneObject? Find(string name) => World.Current.Find(name);
}
