using Snugfit.Engine;

namespace TalvexCoroutine;

/// <summary>
/// The single host of every toolkit routine: a root object that survives scene loads, created the
/// first time a routine needs it. It also keeps the list of registered keys for inspection.
/// </summary>
public class CoroutineWorker : Component
{
    private const string ObjectName = "_CoroutineWorker";

    private static CoroutineWorker? _instance;
    private static World? _instanceWorld;

    /// <summary>Keys of the keyed routines currently registered (for inspection only).</summary>
    public List<string> ActiveCoroutines = new();

    /// <summary>The host, created when there is none in the running world.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            var world = World.Current;
            if (_instance != null && !_instance.IsDestroyed && _instanceWorld == world) return _instance;
            if (_instance != null && !_instance.IsDestroyed)
            {
                // Left over from a world that no longer runs: its routines will never step again.
                _instance.Detach();
                CoroutineController.OnHostLost();
            }
            var host = new SceneObject(ObjectName);
            _instance = host.AddComponent<CoroutineWorker>();
            _instanceWorld = world;
            Scene.DontDestroyOnLoad(host);
            return _instance;
        }
    }

    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    protected override void OnDestroy()
    {
        Detach();
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        _instanceWorld = null;
        CoroutineController.OnHostLost();
    }

    private void Detach()
    {
        CoroutineController.CoroutineStarted -= OnCoroutineStarted;
        CoroutineController.CoroutineFinished -= OnCoroutineFinished;
    }

    private void OnCoroutineStarted(TalCoroutine routine) => ActiveCoroutines.Add(routine.Key);

    private void OnCoroutineFinished(TalCoroutine routine, bool isStopped) => ActiveCoroutines.Remove(routine.Key);
}
