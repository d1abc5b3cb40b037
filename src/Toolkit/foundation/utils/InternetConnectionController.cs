using System.Collections;
using Snugfit.Engine;
using TalvexCoroutine;

namespace TalvexUtils;

/// <summary>
/// Watches the engine's reachability report once a second of real time and turns it into a
/// connected flag with change events. No request is made; it is only as good as the report.
/// </summary>
public static class InternetConnectionController
{
    private static readonly WaitForSecondsRealtime PollInterval = new(1f);

    private static bool _hasConnection;
    private static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    private static bool _isInitialized;
    private static string? _watchKey;

    /// <summary>Raised with the new value when <see cref="HasConnection"/> changes.</summary>
    public static event Action<bool>? StatusChanged;

    /// <summary>
    /// Raised when the kind of network changes, with <see cref="HasConnection"/> as it was before
    /// the change (so going from the local network to the carrier reports true).
    /// </summary>
    public static event Action<bool>? ConnectionSourceChanged;

    public static bool HasConnection
    {
        get => _hasConnection;
        private set
        {
            if (_hasConnection == value) return;
            _hasConnection = value;
            Raise(StatusChanged, value);
        }
    }

    /// <summary>Starts watching. Later calls do nothing while the watch runs.</summary>
    public static void Initialize()
    {
        // The watch lives on the routine host; if that host was ever lost, watching starts again.
        if (_isInitialized && CoroutineController.IsCoroutineRunning(_watchKey)) return;
        _isInitialized = true;
        Apply(Application.internetReachability);
        var watch = Watch();
        _watchKey = CoroutineController.GenerateKey(watch);
        CoroutineController.StartCoroutine(watch);
    }

    /// <summary>Runs the action now when connected, otherwise once, at the next change to connected.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        if (HasConnection)
        {
            action();
            return;
        }
        Action<bool>? handler = null;
        handler = hasConnection =>
        {
            if (!hasConnection) return;
            StatusChanged -= handler;
            action();
        };
        StatusChanged += handler;
    }

    private static IEnumerator Watch()
    {
        while (true)
        {
            Apply(Application.internetReachability);
            yield return PollInterval;
        }
    }

    private static void Apply(NetworkReachability reachability)
    {
        if (reachability == _internetReachability) return;
        _internetReachability = reachability;
        Raise(ConnectionSourceChanged, HasConnection);
        HasConnection = reachability != NetworkReachability.NotReachable;
    }

    /// <summary>
    /// Calls each listener on its own so one failing listener neither stops the watch nor keeps
    /// the others (pending connection actions among them) from running.
    /// </summary>
    private static void Raise(Action<bool>? listeners, bool value)
    {
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<bool>)listener)(value);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, nameof(InternetConnectionController));
            }
        }
    }

    /// <summary>Back to the state at process start (tests run many worlds in one process).</summary>
    internal static void Reset()
    {
        if (_watchKey != null && CoroutineController.Coroutines.ContainsKey(_watchKey)) CoroutineController.StopCoroutine(_watchKey);
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        _isInitialized = false;
        _watchKey = null;
        StatusChanged = null;
        ConnectionSourceChanged = null;
    }
}
