using Snugfit.Engine;
using TalvexCoroutine;
using TalvexLog;

namespace TalvexGM.RemoteSettings;

/// <summary>
/// Named values the service sends to tune the app without a release, with typed look-ups.
/// <see cref="Initialized"/> is what the app's start-up gate waits for; it comes one physics step
/// after the values were taken (fresh or stored) or found missing.
/// </summary>
public abstract class TalRemoteSettingsProvider
{
    public const string InitializationCoroutineKey = "gmRemoteSettingsInitialization";

    protected readonly TalLog Log = new("TalRemoteSettingsProvider", DebugLevels.Info);

    /// <summary>Raised one physics step after settings were taken or found missing.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at once when settings were taken or found missing.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    /// <summary>True from the first <see cref="Initialized"/> on.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True while a usable set of values is held.</summary>
    public bool IsRemoteSettingsReceived { get; private set; }

    public abstract bool HasKey(string key);
    public abstract int GetInt(string key, int defaultValue);
    public abstract float GetFloat(string key, float defaultValue);
    public abstract bool GetBool(string key, bool defaultValue);
    public abstract string GetString(string key, string defaultValue);
    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?>? defaultValue);
    public abstract List<T> GetArray<T>(string key, List<T>? defaultValue);

    /// <summary>Runs the action now when initialized, otherwise once at the next <see cref="Initialized"/>.</summary>
    public void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }
        Action<bool>? handler = null;
        handler = _ =>
        {
            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    /// <summary>Reports the outcome of taking the settings: now to the listeners, and one physics step later as initialized.</summary>
    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        Raise(RemoteSettingsReceived, isSuccess);
        // The newest outcome is the one to announce: a step still pending from an earlier outcome
        // would otherwise keep the key and swallow this one.
        if (CoroutineController.IsCoroutineRunning(InitializationCoroutineKey)) CoroutineController.StopCoroutine(InitializationCoroutineKey);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            IsInitialized = true;
            Raise(Initialized, isSuccess);
        }, InitializationCoroutineKey, ignoreTimeScale: false);
    }

    /// <summary>Each listener on its own, so one that throws neither stops the others nor the caller.</summary>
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
                EngineLog.LogException(e, nameof(TalRemoteSettingsProvider));
            }
        }
    }
}
