/*
 * Drives the lifecycle of live objects and components. Added components enter _behaviours and pass
 * through Awaken, which runs Awake once and then OnEnable; CallEnable queues them for
 * RunPendingStarts, and the update passes skip a component until it has started. Destruction is
 * queued and carried out by FlushDestroyQueue, but dead entries stay in _behaviours until
 * CompactBehaviours removes them, so loops over that list test _destroyed. Flags on components and
 * objects record how far each has come and guard against repeated calls when callbacks re-enter
 * this class. Exceptions from component callbacks are logged and do not stop the pass.
 */
namespace Snugfit.Engine;

/// <summary>
/// The running scene: every live object and component, the engine systems, the routine scheduler
/// and the destroy queue. One world runs at a time (<see cref="Current"/>); hosts create it.
/// </summary>
public sealed class World
{
    /// <summary>
    /// Set through SetCurrent; SceneObject's public constructor reads it through Current, so a
    /// world must be set before objects are made.
    /// </summary>
    private static World? _current;

    /// <summary>The running world. Throws when no host has created one.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no engine world is running; create a HeadlessHost or a window host first");
    public static World? CurrentOrNull => _current;

    internal readonly List<SceneObject> _roots = new();
    internal readonly List<Component> _behaviours = new(1024);
    /// <summary>
    /// Components enabled but not yet started; those disabled meanwhile stay queued.
    /// </summary>
    private readonly List<Component> _pendingStarts = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<EngineSystem> _systems = new();
    /// <summary>
    /// Components destroyed since the last compaction, compared with the size of _behaviours to
    /// decide on the next.
    /// </summary>
    private int _deadBehaviours;

    public RoutineScheduler Routines { get; }
    public TimeState Time { get; } = new();
    public IReadOnlyList<EngineSystem> Systems => _systems;
    public IReadOnlyList<SceneObject> Roots => _roots;

    public World()
    {
        Routines = new RoutineScheduler(this);
    }

    internal static void SetCurrent(World? world) => _current = world;

    /// <summary>Returns the system of type T, creating and registering it on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        var s = new T();
        AddSystem(s);
        return s;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        return null;
    }

    public void AddSystem(EngineSystem system)
    {
        system.World = this;
        _systems.Add(system);
        // Order also decides the sequence of destruction notices; List.Sort is not stable, so
        // systems with equal Order have no fixed sequence.
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        system.OnAttached();
    }

    // ---- registration -------------------------------------------------------------------------

    internal void Register(SceneObject go)
    {
        // A new object starts as a root; SetParent later takes it out through OnParentChanged.
        _roots.Add(go);
        // The transform of a fresh object is a component like any other.
        go.transform._hooks = ComponentHooks.None;
    }

    internal void OnComponentAdded(Component c)
    {
        _behaviours.Add(c);
        // On an active object Awake and OnEnable run before AddComponent returns; on an inactive
        // one they wait for its activation.
        if (c.gameObject.activeInHierarchy) Awaken(c);
    }

    internal void RegisterSilently(Component c) => _behaviours.Add(c);

    /// <summary>Wakes a freshly copied tree: Awake and OnEnable, parents before children.</summary>
    internal void WakeBuilt(List<Component> created, SceneObject root) => WakeTree(root);

    private void WakeTree(SceneObject go)
    {
        // ComputeActiveInHierarchy reads the parent's flag, which is why a parent is settled
        // before its children.
        go._activeInHierarchy = go.ComputeActiveInHierarchy();
        if (!go._activeInHierarchy) { MarkInactiveTree(go); return; }
        // Awake and OnEnable component by component, parents before children.
        var comps = go._components;
        // Indexed with a live Count because Awake may add components, which would break a foreach.
        // An added one is already awake when the loop reaches it, and the flags in Awaken keep it
        // from waking again.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c._destroyed) continue;
            Awaken(c);
        }
        var kids = go.transform._children;
        for (int i = 0; i < kids.Count; i++) WakeTree(kids[i].gameObject);
    }

    /// <summary>Wakes a tree copied inactive, as if it had just been copied active.</summary>
    internal void WakePrepared(SceneObject root)
    {
        root.SetActiveSilently(true);
        MarkAsBuilt(root);
        WakeTree(root);
    }

    // A fresh copy counts as active wherever its own flag is on, until its wake settles it.
    private static void MarkAsBuilt(SceneObject go)
    {
        // Provisional and blind to the parents: a child switched on under a switched-off parent
        // reads active until WakeTree reaches that parent and MarkInactiveTree clears it.
        go._activeInHierarchy = go.activeSelf;
        foreach (var child in go.transform._children) MarkAsBuilt(child.gameObject);
    }

    private static void MarkInactiveTree(SceneObject go)
    {
        go._activeInHierarchy = false;
        foreach (var child in go.transform._children) MarkInactiveTree(child.gameObject);
    }

    private void Awaken(Component c)
    {
        if (c is Transform) return;
        if (!c._awoken)
        {
            // Set before the call so a re-entrant path, such as Awake toggling its own object,
            // cannot run Awake again.
            c._awoken = true;
            try { c.Awake(); } catch (Exception e) { EngineLog.LogException(e, c); }
            // Awake may have switched the object off; OnEnable then waits for Activate, which
            // comes back here with _awoken set.
            if (c._destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c._enableCalled) CallEnable(c);
    }

    private void CallEnable(Component c)
    {
        c._enableCalled = true;
        // _pendingStart keeps the component in the queue once, however often it is toggled before
        // its Start.
        if (!c._started && !c._pendingStart)
        {
            c._pendingStart = true;
            _pendingStarts.Add(c);
        }
        try { c.OnEnable(); } catch (Exception e) { EngineLog.LogException(e, c); }
    }

    private static void CallDisable(Component c)
    {
        c._enableCalled = false;
        try { c.OnDisable(); } catch (Exception e) { EngineLog.LogException(e, c); }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Before Awake nothing is called, because Awaken reads enabled itself; on an inactive
        // object the change waits for Activate.
        if (c is Transform || c._destroyed || !c._awoken || !c.gameObject.activeInHierarchy) return;
        if (c.enabled && !c._enableCalled) CallEnable(c);
        else if (!c.enabled && c._enableCalled) CallDisable(c);
    }

    internal void RefreshActive(SceneObject go)
    {
        // Acts on a change of the effective state: switching on a child under an inactive parent
        // computes false, equals the stored flag and ends here.
        bool now = go.ComputeActiveInHierarchy();
        if (now == go._activeInHierarchy) return;
        if (now) Activate(go); else Deactivate(go);
    }

    private void Activate(SceneObject go)
    {
        if (!go.ComputeActiveInHierarchy() || go._destroyed) return;
        // Set before the components and children are visited, since Awaken and the children's
        // ComputeActiveInHierarchy both read it.
        go._activeInHierarchy = true;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c._destroyed) continue;
            Awaken(c);
        }
        var kids = go.transform._children;
        for (int i = 0; i < kids.Count; i++) Activate(kids[i].gameObject);
    }

    private void Deactivate(SceneObject go)
    {
        if (!go._activeInHierarchy) return;
        go._activeInHierarchy = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c._destroyed) continue;
            if (c._enableCalled) CallDisable(c);
            // OnComponentEnabledChanged does not stop routines, so a disabled component may still
            // have some to stop here.
            c.StopAllCoroutines();
        }
        var kids = go.transform._children;
        for (int i = 0; i < kids.Count; i++) Deactivate(kids[i].gameObject);
    }

    internal void OnParentChanged(SceneObject go, Transform? oldParent)
    {
        // SetParent has already relinked the transform, so the old parent comes as an argument. A
        // new root goes to the end of the list.
        if (oldParent == null) _roots.Remove(go);
        if (go.transform.parent == null) _roots.Add(go);
        RefreshActive(go);
    }

    internal int RootIndexOf(SceneObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(SceneObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    // ---- destruction ----------------------------------------------------------------------------

    internal void QueueDestroy(SceneObject go)
    {
        if (go._destroyQueued || go._destroyed) return;
        go._destroyQueued = true;
        _destroyObjects.Add(go);
    }

    internal void QueueDestroy(Component c)
    {
        if (c._destroyed) return;
        if (c is Transform) { QueueDestroy(c.gameObject); return; }
        // No queued flag here: a component queued twice is dropped the second time by the
        // _destroyed test in DestroyComponentNow.
        _destroyComponents.Add(c);
    }

    /// <summary>Destroys what was queued this frame. Runs at the end of every frame.</summary>
    public void FlushDestroyQueue()
    {
        // Destroying may queue more (OnDestroy of one object destroying another): loop until quiet.
        int guard = 0;
        // Stops after 16 rounds; entries left over stay queued for the next flush. The inner loops
        // read Count live, so objects queued by a component's OnDestroy go in the same round,
        // while components queued during the object loop need another.
        while ((_destroyObjects.Count > 0 || _destroyComponents.Count > 0) && guard++ < 16)
        {
            for (int i = 0; i < _destroyComponents.Count; i++) DestroyComponentNow(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++) DestroyObjectNow(_destroyObjects[i]);
            _destroyObjects.Clear();
        }
        // Compacts at more than 64 dead or over a quarter of the list: 10 dead of 30 gives 40 > 30
        // and compacts, 10 of 40 does not.
        if (_deadBehaviours > 64 || (_deadBehaviours > 0 && _deadBehaviours * 4 > _behaviours.Count)) CompactBehaviours();
    }

    internal void DestroyObjectNow(SceneObject go)
    {
        if (go._destroyed) return;
        // Children first, like the engines we mirror, so parents can still be reached from OnDestroy.
        var kids = go.transform._children;
        // Backwards because each child takes itself out of this list.
        for (int i = kids.Count - 1; i >= 0; i--) DestroyObjectNow(kids[i].gameObject);
        var comps = go._components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is not Transform) DestroyComponentNow(comps[i]);
        // Set after the components are gone, so their OnDestroy still sees an object that is not
        // marked destroyed.
        go._destroyed = true;
        go._activeInHierarchy = false;
        var parent = go.transform.parent;
        if (parent != null) parent._children.Remove(go.transform);
        else _roots.Remove(go);
        go.transform._destroyed = true;
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnObjectDestroyed(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        // OnDisable comes before OnDestroy, and a component that was never woken gets neither.
        if (c._enableCalled) CallDisable(c);
        c.StopAllCoroutines();
        if (c._awoken)
        {
            try { c.OnDestroy(); } catch (Exception e) { EngineLog.LogException(e, c); }
        }
        c._destroyed = true;
        c.gameObject._components.Remove(c);
        // The entry in _behaviours stays for now, so a pass in progress keeps its indices; this
        // count triggers the removal.
        _deadBehaviours++;
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnComponentDestroyed(c);
    }

    private void CompactBehaviours()
    {
        _behaviours.RemoveAll(static c => c._destroyed);
        _pendingStarts.RemoveAll(static c => c._destroyed);
        _deadBehaviours = 0;
    }

    /// <summary>Destroys every root that was not marked to survive scene loads.</summary>
    public void UnloadScene()
    {
        // The mark is tested on roots, so a persistent mark on a child does not save it when its
        // root goes.
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (!_roots[i]._dontDestroyOnLoad) QueueDestroy(_roots[i]);
        FlushDestroyQueue();
    }

    /// <summary>Destroys everything, persistent objects included (host shutdown).</summary>
    public void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--) QueueDestroy(_roots[i]);
        FlushDestroyQueue();
    }

    // ---- per-frame hooks ------------------------------------------------------------------------

    internal void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0) return;
        // Start may add components that need Start too; they are picked up in this pass.
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            if (c._destroyed) continue;
            // Left pending, not dropped: the RemoveAll below keeps it, and a later pass starts it
            // once it is active.
            if (!c.isActiveAndEnabled) continue;
            c._pendingStart = false;
            c._started = true;
            try { c.Start(); } catch (Exception e) { EngineLog.LogException(e, c); }
        }
        _pendingStarts.RemoveAll(static c => c._started || c._destroyed);
    }

    internal void CallUpdate()
    {
        // Count is fixed up front, so components added during the pass wait for the next one. The
        // list must not be compacted meanwhile, or i could run past its end.
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _behaviours[i];
            if ((c._hooks & ComponentHooks.Update) == 0 || !c._started || c._destroyed || !c.enabled || !c.gameObject._activeInHierarchy) continue;
            long traced = FrameAllocationTrace.Enabled ? FrameAllocationTrace.Start() : 0;
            try { c.Update(); } catch (Exception e) { EngineLog.LogException(e, c); }
            if (FrameAllocationTrace.Enabled) FrameAllocationTrace.Stop(traced, c, "Update");
        }
    }

    internal void CallFixedUpdate()
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _behaviours[i];
            // The hook mask, looked up by the component's type on attach, skips types without this
            // hook; a component still waiting for Start gets no step.
            if ((c._hooks & ComponentHooks.FixedUpdate) == 0 || !c._started || c._destroyed || !c.enabled || !c.gameObject._activeInHierarchy) continue;
            long traced = FrameAllocationTrace.Enabled ? FrameAllocationTrace.Start() : 0;
            try { c.FixedUpdate(); } catch (Exception e) { EngineLog.LogException(e, c); }
            if (FrameAllocationTrace.Enabled) FrameAllocationTrace.Stop(traced, c, "FixedUpdate");
        }
    }

    internal void CallLateUpdate()
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _behaviours[i];
            if ((c._hooks & ComponentHooks.LateUpdate) == 0 || !c._started || c._destroyed || !c.enabled || !c.gameObject._activeInHierarchy) continue;
            long traced = FrameAllocationTrace.Enabled ? FrameAllocationTrace.Start() : 0;
            try { c.LateUpdate(); } catch (Exception e) { EngineLog.LogException(e, c); }
            if (FrameAllocationTrace.Enabled) FrameAllocationTrace.Stop(traced, c, "LateUpdate");
        }
    }

    /// <summary>Tells every live component that the application paused or resumed.</summary>
    public void NotifyPause(bool paused) => Broadcast(static (c, v) => c.OnApplicationPause(v), paused);
    public void NotifyFocus(bool focused) => Broadcast(static (c, v) => c.OnApplicationFocus(v), focused);
    public void NotifyQuit() => Broadcast(static (c, _) => c.OnApplicationQuit(), false);

    private void Broadcast(Action<Component, bool> call, bool value)
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _behaviours[i];
            // Disabled and inactive components are told too; having been woken is enough.
            if (c is Transform || c._destroyed || !c._awoken) continue;
            try { call(c, value); } catch (Exception e) { EngineLog.LogException(e, c); }
        }
    }

    // ---- queries --------------------------------------------------------------------------------

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var c = _behaviours[i];
            // The earliest registered match wins. A component queued for destruction still counts
            // until the flush marks it.
            if (c is T t && !c._destroyed && (includeInactive || c.gameObject.activeInHierarchy)) return t;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var c = _behaviours[i];
            if (c is T t && !c._destroyed && (includeInactive || c.gameObject.activeInHierarchy)) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Finds a live object by name (first match, depth-first over the roots).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var found = FindIn(r, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject go, string name)
    {
        // A parent is tested before its children, and an inactive object does not match even when
        // its name does.
        if (go.name == name && go.activeInHierarchy) return go;
        foreach (var c in go.transform._children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }
}
