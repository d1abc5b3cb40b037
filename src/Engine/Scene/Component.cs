using System.Collections;
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. Hooks are virtual and called by
/// the world in the usual order: Awake and OnEnable when the component comes alive on an active
/// object, Start before its first Update, OnDisable/OnDestroy on the way out.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enableCalled;
    internal bool _destroyed;
    internal bool _pendingStart;
    internal ComponentHooks _hooks;
    internal List<Coroutine>? _routines;

    public SceneObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>True after the component (or its object) was destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool isActiveAndEnabled => _enabled && !_destroyed && gameObject != null && gameObject.activeInHierarchy;

    // Lifecycle hooks.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationQuit() { }

    // Physics reports (delivered after each fixed step to every component of the collider's object).
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = gameObject.GetComponent<T>();
        return component != null;
    }

    /// <summary>Starts a routine hosted by this component; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = gameObject.World ?? throw new InvalidOperationException($"'{name}' is not in a running world");
        if (!gameObject.activeInHierarchy)
        {
            EngineLog.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return Coroutine.Finished(this);
        }
        return world.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a routine hosted by this component, as <see cref="StartCoroutine"/> does, for a caller
    /// that keeps no handle to it (it ends it from inside): the routine object is pooled, so the start
    /// allocates nothing once the pool is warm.
    /// </summary>
    public void StartCoroutineUnheld(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = gameObject.World ?? throw new InvalidOperationException($"'{name}' is not in a running world");
        if (!gameObject.activeInHierarchy)
        {
            EngineLog.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return;
        }
        world.Routines.StartUnheld(this, routine);
    }

    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="state"/> after <paramref name="seconds"/>
    /// of game time (real time with <paramref name="realTime"/>), as a routine hosted here that waits
    /// once and then calls it would; stopped with this component's routines. Pass an action kept in a
    /// field and the per-call values as the state: the call then allocates nothing.
    /// </summary>
    public void CallAfter(float seconds, Action<object?> action, object? state, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var world = gameObject.World ?? throw new InvalidOperationException($"'{name}' is not in a running world");
        if (!gameObject.activeInHierarchy)
        {
            EngineLog.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return;
        }
        world.Routines.StartDelayedCall(this, seconds, realTime, action, state);
    }

    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="state"/> once <paramref name="wait"/> is
    /// over, as a routine hosted here that yields the wait and then calls it would (a wait already
    /// over calls at once); stopped with this component's routines. With the action and the wait kept
    /// in fields the call allocates nothing.
    /// </summary>
    public void CallWhenDone(CustomYieldInstruction wait, Action<object?> action, object? state)
    {
        ArgumentNullException.ThrowIfNull(wait);
        ArgumentNullException.ThrowIfNull(action);
        var world = gameObject.World ?? throw new InvalidOperationException($"'{name}' is not in a running world");
        if (!gameObject.activeInHierarchy)
        {
            EngineLog.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return;
        }
        world.Routines.StartCallWhenDone(this, wait, action, state);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (_routines == null) return;
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
        _routines.Clear();
    }

    /// <summary>Instantiates a template (or clones a live object) into the running world.</summary>
    public static SceneObject Instantiate(SceneObject original) => Scene.Instantiate(original);
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false) =>
        Scene.Instantiate(original, parent, worldPositionStays);
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(original, position, rotation, parent);
    public static void Destroy(SceneObject? obj) => Scene.Destroy(obj);
    public static void Destroy(Component? component) => Scene.Destroy(component);

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}
