namespace Snugfit.Engine;

/// <summary>
/// A node of the scene: a name, a layer, an active flag, a transform and components. An object made
/// with <see cref="SceneObject(string)"/> lives in the running world; templates loaded from content
/// are detached (<see cref="IsTemplate"/>) and only come alive through <see cref="Scene.Instantiate(SceneObject)"/>.
/// </summary>
public sealed class SceneObject
{
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal bool _dontDestroyOnLoad;
    internal readonly List<Component> _components = new(4);
    private int _layer;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; private set; }
    internal World? World { get; private set; }

    /// <summary>A detached template: its components exist but never receive lifecycle calls.</summary>
    public bool IsTemplate => World == null;
    public bool IsDestroyed => _destroyed;

    /// <summary>Creates an active root object in the running world.</summary>
    public SceneObject(string name = "GameObject") : this(name, World.Current, rect: false) { }

    private SceneObject(string name, World? world, bool rect)
    {
        this.name = name;
        World = world;
        transform = rect ? new RectTransform() : new Transform();
        transform.gameObject = this;
        _components.Add(transform);
        _activeInHierarchy = world != null;
        world?.Register(this);
    }

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/> (UI).</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null)
    {
        var go = new SceneObject(name, World.Current, rect: true);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Creates a detached template object, as content loading does.</summary>
    public static SceneObject CreateTemplate(string name, bool rect = false) => new(name, null, rect);

    internal static SceneObject CreateIn(World? world, string name, bool rect) => new(name, world, rect);

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (World != null) World.RefreshActive(this);
    }

    /// <summary>Recomputed active state from the parent chain (templates keep the flag only).</summary>
    internal bool ComputeActiveInHierarchy()
    {
        if (World == null || !_activeSelf) return false;
        var parent = transform.parent;
        return parent == null || parent.gameObject._activeInHierarchy;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.gameObject = this;
        c._hooks = ComponentHookCache.For(c.GetType());
        _components.Add(c);
        World?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>All live components, transform first (for tools and templates).</summary>
    public IReadOnlyList<Component> Components => _components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        CollectInChildren(result, includeInactive);
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) result.Add(t);
        // The list itself, not its read-only view: its enumerator is a struct, so a walk allocates nothing.
        foreach (var child in transform._children)
            child.gameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void DetachFromWorld() => World = null;

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        _activeInHierarchy = false;
    }

    /// <summary>Adds a component without lifecycle calls; the caller wakes the tree afterwards.</summary>
    internal void AttachSilently(Component c)
    {
        c.gameObject = this;
        c._hooks = ComponentHookCache.For(c.GetType());
        _components.Add(c);
        World?.RegisterSilently(c);
    }

    public override string ToString() => name;
}
