using System.Collections;
using System.Globalization;
using System.Text;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexGM.RemoteSettings;
using TalvexLog;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// The client of the publisher's tracking service. One initialization exchange registers the
/// device and brings back the player id, the A/B assignment, the server time, the game settings and
/// the remote settings; the feature objects hang off it and wait for it through
/// <see cref="DoAfterInitialized(Action)"/>. Failed exchanges are retried every
/// <see cref="RetryIntervalInSeconds"/> seconds for as long as the app runs. All state is static:
/// constructing an instance (the app controller does it once) only sets it up.
/// </summary>
public class TalGm
{
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";
    public const string DefaultTrackerUrl = "http://127.0.0.1:5080";

    private const double _clientApiVersion = 1.2;
    private const int FirstAttemptTimeout = 5;
    private const int RetryAttemptTimeout = 10;
    private const float AdvertisingIdWait = 5f;

    public static readonly TalLog Log = new("TalGm", DebugLevels.Debug);

    private static InitializationStatus _status = InitializationStatus.NotStarted;
    private static bool _failedOnce;
    private static Dictionary<string, object?>? _parameters;
    private static TimeSpan _serverClientTimeDiff = TimeSpan.Zero;
    private static DateTime _serverTime = DateTime.MinValue;
    private static TalRemoteSettingsProvider? _remoteSettings;
    private static string _trackerUrl = DefaultTrackerUrl;

    /// <summary>Platform id sent when the device is neither iOS nor Android.</summary>
    public static int SimulatePlatform = 0;

    /// <summary>Raised once, when the exchange succeeds, with the whole answer and the merged game settings.</summary>
    public static event Action<Dictionary<string, object?>, TalGmGameSettings>? Initialized;

    /// <summary>Raised when <see cref="Status"/> changes value.</summary>
    public static event Action<InitializationStatus>? StatusChanged;

    public TalGm(TalGmGameSettings gameSettings)
    {
        GameSettings = gameSettings ?? new TalGmGameSettings();
        Reporting = new TalGmReporting();
        LiveTune = new TalGmLiveTune();
        PlayerProgress = new TalGmPlayerProgress(GameSettings.PersistentProgressEnabled);
    }

    public static TalGmReporting? Reporting { get; private set; }
    public static TalGmLiveTune? LiveTune { get; private set; }
    public static TalGmPlayerProgress? PlayerProgress { get; internal set; }

    /// <summary>The remote settings; created at the first read, so that it hears the exchange.</summary>
    public static TalRemoteSettingsProvider RemoteSettings => _remoteSettings ??= new TalGmRemoteSettings();

    /// <summary>The player id the service issued; anything but 0 means the client is initialized.</summary>
    public static long PlayerId { get; private set; }

    public static bool IsInitialized => PlayerId != 0;

    public static InitializationStatus Status
    {
        get => _status;
        private set
        {
            if (_status == value) return;
            _status = value;
            RaiseStatusChanged(value);
        }
    }

    /// <summary>The local defaults, merged with the service's game settings on success.</summary>
    public static TalGmGameSettings GameSettings { get; private set; } = new();

    /// <summary>The client identity; set by <see cref="Initialize"/>.</summary>
    public static TalGmConfig? Config { get; private set; }

    /// <summary>Base of every endpoint URL, kept without a trailing slash (a setting of the app).</summary>
    public static string TalGmTrackerUrl
    {
        get => _trackerUrl;
        set => _trackerUrl = string.IsNullOrWhiteSpace(value) ? DefaultTrackerUrl : value.Trim().TrimEnd('/');
    }

    /// <summary>Now by the server's clock (the device's UTC clock until the server time is known).</summary>
    public static DateTime ServerTimeNow => IsInitialized ? DateTime.UtcNow - _serverClientTimeDiff : DateTime.UtcNow;

    private static DateTime ServerTime
    {
        get => _serverTime;
        set
        {
            _serverTime = value;
            _serverClientTimeDiff = DateTime.UtcNow - value;
            Log.Info("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture) +
                     " Time Difference is " + _serverClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Starts the initialization exchange with <paramref name="config"/> as the identity.</summary>
    public static void Initialize(TalGmConfig config)
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }
        Config = config;
        if (Config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            return;
        }
        if (!InternetConnectionController.HasConnection) Status = InitializationStatus.WaitingToConnectInternet;
        InternetConnectionController.DoAfterConnectionAvailable(StartInitializeRoutine);
    }

    /// <summary>Runs the action now when initialized, else once when the exchange succeeds.</summary>
    public static void DoAfterInitialized(Action<Dictionary<string, object?>, TalGmGameSettings> action)
    {
        if (IsInitialized)
        {
            action(_parameters!, GameSettings);
            return;
        }
        Action<Dictionary<string, object?>, TalGmGameSettings>? handler = null;
        handler = (parameters, gameSettings) =>
        {
            Initialized -= handler;
            action(parameters, gameSettings);
        };
        Initialized += handler;
    }

    /// <summary>Runs the action now when initialized, else once when the exchange succeeds.</summary>
    public static void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }
        Action<Dictionary<string, object?>, TalGmGameSettings>? handler = null;
        handler = (_, _) =>
        {
            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    /// <summary>A new request form holding the envelope every endpoint expects, in its order.</summary>
    public static WebForm CreateRequest()
    {
        var form = new WebForm();
        form.AddField("clientApiVersion", _clientApiVersion.ToString(CultureInfo.InvariantCulture));
        form.AddField("secretKey", Config?.SecretKey ?? "");
        form.AddField("gameId", Config?.GameId ?? 0);
        return form;
    }

    /// <summary>
    /// Opens the app's store page: the Play store on Android, the App Store everywhere else. A
    /// link without a store id would open a broken page, so without one nothing opens.
    /// </summary>
    public static void OpenStorePage()
    {
        var storeId = GameSettings.AppStoreId;
        if (string.IsNullOrWhiteSpace(storeId))
        {
            Log.Warning("No store id is configured; the store page is not opened.", "OpenStorePage");
            return;
        }
        var url = ServicePlatform.IsAndroid
            ? "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(storeId.Trim())
            : "https://apps.apple.com/app/id" + Uri.EscapeDataString(storeId.Trim());
        Application.OpenURL(url);
    }

    private static void StartInitializeRoutine()
    {
        Log.Debug("Initialization is started");
        Status = InitializationStatus.Initializing;
        CoroutineController.StartCoroutine(InitializeRoutine());
    }

    private static IEnumerator InitializeRoutine()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }
        var config = Config!;
        if (ServicePlatform.IsIOS) yield return new WaitUntilWithTimeout(AdvertisingIdWait, () => config.IsAdvertisingIdReceived);

        var advertisingId = config.AdvertisingId;
        // This routine runs again every retry interval while the service is away: the report is
        // only put together when debug logging would show it.
        if (Log.IsEnabled(DebugLevels.Debug))
        {
            Log.Debug(new StringBuilder("Initialize: ")
                .Append("\nGameId:").Append(config.GameId.ToString(CultureInfo.InvariantCulture))
                .Append("\nPlatform:").Append(config.PlatformId.ToString(CultureInfo.InvariantCulture))
                .Append("\nDeviceId:").Append(config.DeviceId)
                .Append("\nAdvertisingId:").Append(advertisingId)
                .Append("\nUserAge:").Append(config.UserAge.ToString(CultureInfo.InvariantCulture))
                .Append("\nLang:").Append(config.Language)
                .Append("\nDeviceModel:").Append(config.DeviceModel)
                .Append("\nDeviceOs:").Append(config.DeviceOs)
                .ToString());
        }

        var form = CreateRequest();
        form.AddField("platform", config.PlatformId);
        form.AddField("environment", config.Environment);
        form.AddField("deviceId", config.DeviceId);
        form.AddField("userAge", config.UserAge);
        form.AddField("lang", config.Language);
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("clientVersion", config.ClientVersion.ToString(CultureInfo.InvariantCulture));
        bool advertiserIdSent = !string.IsNullOrEmpty(advertisingId);
        if (advertiserIdSent) form.AddField("advertiserId", advertisingId);
        form.AddField("refSource", "NotIntegrated");
        form.AddField("adjustId", "NotIntegrated");

        using var request = WebRequest.Post(string.Format(CultureInfo.InvariantCulture, "{0}/initialize", TalGmTrackerUrl), form);
        request.chunkedTransfer = false;
        request.useHttpContinue = false;
        if (Log.IsEnabled(DebugLevels.Debug)) Log.Debug("Sending INITIALIZATION request to server: " + TalGmTrackerUrl);
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            request.timeout = RetryAttemptTimeout;
        }
        else
        {
            request.timeout = FirstAttemptTimeout;
        }

        yield return request.SendWebRequest();
        Log.Debug("Received initialization response.");

        if (request.responseCode == 200 && TalGmHelper.GetServerResult(request.text, out var result) && TryAccept(result!, config, advertiserIdSent))
        {
            Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), "InitializeRoutine");
            yield break;
        }

        if (Log.IsEnabled(DebugLevels.Error))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.responseCode, request.error, request.text));
        }
        OnInitializationFailed();
    }

    /// <summary>
    /// Takes an accepted answer. Everything is read and checked before anything changes, so an
    /// answer without a usable player id or game settings leaves the client as it was (and is
    /// retried) instead of initialized without ever announcing it.
    /// </summary>
    private static bool TryAccept(Dictionary<string, object?> result, TalGmConfig config, bool advertiserIdSent)
    {
        if (!TalGmHelper.TryGetLong(result, "playerId", out var playerId) || playerId == 0)
        {
            Log.Error("Initialization answer has no valid playerId", "InitializeRoutine");
            return false;
        }
        bool hasAbTest = result.ContainsKey("abTestId");
        int abTestId = 0, abTestGroup = 0;
        if (hasAbTest && (!TalGmHelper.TryGetInt(result, "abTestId", out abTestId) || !TalGmHelper.TryGetInt(result, "abTestGroup", out abTestGroup)))
        {
            Log.Error("Initialization answer has a malformed A/B test assignment", "InitializeRoutine");
            return false;
        }
        var gameSettingsText = result.TryGetValue(GameSettingsKey, out var gameSettingsValue) ? gameSettingsValue as string : null;
        TalGmGameSettings? serverGameSettings = null;
        if (gameSettingsText != null && Json.Deserialize(gameSettingsText) is Dictionary<string, object?>)
        {
            try
            {
                serverGameSettings = JsonUtility.FromJson<TalGmGameSettings>(gameSettingsText);
            }
            catch (ArgumentException e)
            {
                Log.Error("Game settings can NOT be read: " + e.Message, "InitializeRoutine");
            }
        }
        if (serverGameSettings == null)
        {
            Log.Error("Initialization answer has no valid gameSettings", "InitializeRoutine");
            return false;
        }
        bool hasServerTime = TalGmHelper.TryGetLong(result, ServerTimeKey, out var serverTimeMs);

        PlayerId = playerId;
        if (hasAbTest)
        {
            config.AbTestId = abTestId;
            config.AbTestGroup = abTestGroup;
        }
        if (advertiserIdSent) config.IsAdvertisingIdUpdated = true;
        GameSettings.CopyFrom(serverGameSettings);
        if (hasServerTime) ServerTime = serverTimeMs.FromUnixTimestamp();
        _parameters = result;
        RaiseInitialized(result, GameSettings);
        Status = InitializationStatus.Initialized;
        return true;
    }

    private static void OnInitializationFailed()
    {
        _failedOnce = true;
        var config = Config!;
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => Initialize(config));
        Status = InitializationStatus.Failed;
    }

    /// <summary>Each handler on its own: one that throws must not keep the others (or the status) from moving on.</summary>
    private static void RaiseInitialized(Dictionary<string, object?> parameters, TalGmGameSettings gameSettings)
    {
        var handlers = Initialized;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Dictionary<string, object?>, TalGmGameSettings>)handler)(parameters, gameSettings);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, nameof(TalGm));
            }
        }
    }

    private static void RaiseStatusChanged(InitializationStatus status)
    {
        var handlers = StatusChanged;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<InitializationStatus>)handler)(status);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, nameof(TalGm));
            }
        }
    }

    /// <summary>Back to the state at process start (tests start many clients in one process).</summary>
    internal static void ResetStatics()
    {
        Initialized = null;
        StatusChanged = null;
        _status = InitializationStatus.NotStarted;
        _failedOnce = false;
        _parameters = null;
        _serverClientTimeDiff = TimeSpan.Zero;
        _serverTime = DateTime.MinValue;
        _remoteSettings = null;
        _trackerUrl = DefaultTrackerUrl;
        PlayerId = 0;
        GameSettings = new TalGmGameSettings();
        Config = null;
        // The old feature objects stop listening, so answers still on their way find nobody home.
        Reporting?.Dispose();
        LiveTune?.Dispose();
        PlayerProgress?.Dispose();
        Reporting = null;
        LiveTune = null;
        PlayerProgress = null;
        SimulatePlatform = 0;
        TalGmRemoteSettings.ResetStatics();
    }
}
