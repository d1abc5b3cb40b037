using System.Globalization;
using System.Net.Security;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexGM.RemoteSettings;
using TalvexLog;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// The scene component through which the app drives the service client. It lives for the whole
/// process: it builds the client identity from its scene settings, creates <see cref="TalGm"/> and
/// starts the exchange, and keeps the app's start-up gate (<see cref="DoAfterInitialized"/>), which
/// opens once the remote settings are ready, fresh or from the stored copy. It also turns the
/// application's pause, focus and quit into static events, applies the resolution for the tuned
/// quality level and checks the service's minimum client version.
/// </summary>
public class TalGmControllerBase : SingletonBehaviour<TalGmControllerBase>
{
    private static bool _isInitialized;

    [SerializeField] private int _gameId;
    [SerializeField] private string _secretKey = "";
    [SerializeField] private GameSettings _gameSettings = new();

    private bool _firstFrame = true;

    /// <summary>Raised when the start-up gate opens (or, in tests, closes).</summary>
    public static event Action? Initialized;

    /// <summary>The application was paused (true) or resumed (false), after the first physics step.</summary>
    public static event Action<bool>? PauseStateChanged;

    /// <summary>The application gained (true) or lost (false) focus, after the first physics step.</summary>
    public static event Action<bool>? FocusStateChanged;

    public static event Action? ApplicationQuit;

    /// <summary>The client version is below the service's minimum.</summary>
    public static event Action? UpdateRequired;

    /// <summary>The applied resolution differs from the initial one (width, height).</summary>
    public static event Action<int, int>? ResolutionChanged;

    public TalGmControllerBase()
    {
        // Declaring a remote value creates the remote settings, so they hear the exchange from its start.
        IdfaAuthenticationOnInitialize = new RemoteBool("idfaAuthenticationOnInitialize", true);
    }

    /// <summary>The start-up gate. Setting a new value stores it and raises <see cref="Initialized"/>.</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        protected set
        {
            if (_isInitialized == value) return;
            _isInitialized = value;
            RaiseInitialized();
        }
    }

    /// <summary>Whether the tracking-authorization flow starts when the gate opens.</summary>
    public RemoteBool IdfaAuthenticationOnInitialize { get; }

    protected TalLog Log { get; private set; } = new("TalGmControllerBase", DebugLevels.Debug);

    public static bool IsCustomBuildNumberUsageForced
    {
        get => PlayerPrefs.GetInt("IsCustomBuildNumberUsageForced", 0) == 1;
        set => PlayerPrefs.SetInt("IsCustomBuildNumberUsageForced", value ? 1 : 0);
    }

    public static float CustomBuildNumber
    {
        get => PlayerPrefs.GetFloat("CustomBuildNumber", 0f);
        set => PlayerPrefs.SetFloat("CustomBuildNumber", value);
    }

    /// <summary>Runs the action now when the gate is open, otherwise once when it opens.</summary>
    public static void DoAfterInitialized(Action action)
    {
        if (_isInitialized)
        {
            action();
            return;
        }
        Action? handler = null;
        handler = () =>
        {
            if (!_isInitialized) return;
            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    /// <summary>
    /// Creates the app controller in the running world with <paramref name="settings"/> as its
    /// scene settings, and hands the service URL and app version to the client. The preferences
    /// store must be open: the client identity is read from it when the controller starts.
    /// </summary>
    public static T Create<T>(TalGmSettings settings) where T : TalGmControllerBase, new()
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Apply();
        var holder = new SceneObject(typeof(T).Name);
        // Asleep while its settings go in: it builds the client as it wakes up.
        holder.SetActive(false);
        var controller = holder.AddComponent<T>();
        controller._gameId = settings.GameId;
        controller._secretKey = settings.SecretKey;
        controller._gameSettings = new GameSettings
        {
            AppStoreId = settings.AppStoreId,
            PersistentProgressEnabled = settings.PersistentProgressEnabled,
        };
        holder.SetActive(true);
        return controller;
    }

    /// <summary>None while the client is not initialized; otherwise whether the service's minimum version is above ours.</summary>
    public bool? IsUpdateRequired()
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("Talvex GM is not initialized yet!");
            return null;
        }
        var clientVersion = TalGm.Config!.ClientVersion;
        var minClientVersion = TalGm.GameSettings.MinClientVersion;
        Log.Debug("ClientVersion: " + clientVersion.ToString("G", CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + minClientVersion.ToString("G", CultureInfo.InvariantCulture));
        return minClientVersion > clientVersion;
    }

    protected override void OnAwake()
    {
        Scene.DontDestroyOnLoad(gameObject);
        _firstFrame = true;
        Log = new TalLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        InternetConnectionController.Initialize();
        // Only what the platform's own validation accepts: a trusted chain, in date, for the host.
        WebRequest.CertificateValidation = static (_, _, errors) => errors == SslPolicyErrors.None;

        // Android knows its store page by the package name; everywhere else the page is found by
        // the configured store id (the desktop, like iOS, links to the App Store page).
        var storeId = ServicePlatform.IsAndroid || ServicePlatform.IsWindowsEditor
            ? Application.identifier
            : _gameSettings.AppStoreId;
        var gameSettings = new TalGmGameSettings(storeId, _gameSettings.LegacyMarketingEnabled,
            _gameSettings.SubscriptionEnabled, _gameSettings.PersistentProgressEnabled);
        _ = new TalGm(gameSettings);
        TalGm.LiveTune!.QualitySettingsApplied += OnQualitySettingsApplied;
    }

    protected override void OnDestroy()
    {
        if (TalGm.LiveTune != null) TalGm.LiveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
    }

    protected override void Start()
    {
        Log.Debug("Initializing");
        var config = new TalGmConfig(_gameId, _secretKey);
        TalGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        TalGm.Initialize(config);
        if (config.GameId == 0 && TalGm.RemoteSettings is TalGmRemoteSettings remoteSettings)
        {
            // Without a game id there is no exchange and nothing else would ever open the gate:
            // start on the stored remote settings, as without a network.
            remoteSettings.StartOffline();
        }
        DoAfterInitialized(AfterStart);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        Log.Debug("OnApplicationPause: " + (pauseStatus ? "True" : "False"));
        if (pauseStatus && !_firstFrame && TalGm.Config != null) TalGm.Config.LastActiveAt = DateTime.UtcNow;
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }
        PauseStateChanged?.Invoke(pauseStatus);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Log.Debug("OnApplicationFocus: " + (hasFocus ? "True" : "False"));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }
        FocusStateChanged?.Invoke(hasFocus);
    }

    protected override void OnApplicationQuit()
    {
        if (TalGm.Config != null) TalGm.Config.LastActiveAt = DateTime.UtcNow;
        ApplicationQuit?.Invoke();
    }

    /// <summary>Renders the 3D scene at the size for <paramref name="qualitySetting"/>: level 10 is full size, level 0 is 8/18 of it.</summary>
    protected virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        float multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture) +
                  "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var liveTune = TalGm.LiveTune!;
        int width = (int)Math.Round(multiplier * liveTune.InitialWidth, MidpointRounding.ToEven);
        int height = (int)Math.Round(multiplier * liveTune.InitialHeight, MidpointRounding.ToEven);
        Screen.SetResolution(width, height, true);
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture));
        if (width != liveTune.InitialWidth || height != liveTune.InitialHeight)
        {
            Log.Debug("Resolution is changed!");
            ResolutionChanged?.Invoke(width, height);
        }
    }

    private void AfterStart()
    {
        if (IdfaAuthenticationOnInitialize) TalGmIDFAController.TryToInitiateAuthorization(true, true, null);
        if (IsUpdateRequired() == true)
        {
            Log.Error("Min Client Version requirement does NOT satisfied!");
            UpdateRequired?.Invoke();
        }
    }

    /// <summary>Opens the gate (what the remote settings do when they are ready).</summary>
    internal static void OpenGate() => IsInitialized = true;

    /// <summary>Closes the gate again and forgets every listener (a fresh start inside one process, as tests need).</summary>
    internal static void ResetGate()
    {
        _isInitialized = false;
        Initialized = null;
        PauseStateChanged = null;
        FocusStateChanged = null;
        ApplicationQuit = null;
        UpdateRequired = null;
        ResolutionChanged = null;
    }

    /// <summary>Each listener on its own, so a failing one does not keep the game (another listener) waiting.</summary>
    private static void RaiseInitialized()
    {
        var handlers = Initialized;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, nameof(TalGmControllerBase));
            }
        }
    }
}
