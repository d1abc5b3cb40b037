using Snugfit.Engine;
using TalvexGM;
using TalvexLog;

namespace TalvexAnalytics;

/// <summary>
/// The one entry point for analytics reports. It sends nothing itself: each report (a name, an
/// optional number, optional named parameters) is broadcast to the connectors, one per outside
/// service. It also reports "FirstOpen" on a player's first session and "FirstLevelCompleted"
/// once per installation. Lives for the whole run.
/// </summary>
public class TalAnalyticsController : Component
{
    public const string FirstOpenEvent = "FirstOpen";
    public const string FirstLevelCompletedEvent = "FirstLevelCompleted";

    private const string LegacyFirstLevelCompletedKey = "facebookFirstLevelCompleted";

    private static readonly string _firstLevelCompletedKey = "gmFirstLevelCompleted";
    private static readonly TalLog _log = new("TalAnalyticsController", DebugLevels.Debug);

    private readonly Dictionary<SupportedAnalyticsTools, TalAnalyticsConnectorBase> _talvexAnalyticsConnectors = new();

    /// <summary>Every report; the connectors listen.</summary>
    public static event Action<string, float?, Dictionary<string, object?>?>? ReportSent;

    /// <summary>Raised when a controller has initialized; each connector waits for it.</summary>
    public static event Action? AnalyticsControllerInitialized;

    /// <summary>Whether this installation has reported its first completed level.</summary>
    private static bool _firstLevelCompleted
    {
        get => PlayerPrefs.GetInt(_firstLevelCompletedKey, 0) == 1;
        set => PlayerPrefs.SetInt(_firstLevelCompletedKey, value ? 1 : 0);
    }

    public IReadOnlyDictionary<SupportedAnalyticsTools, TalAnalyticsConnectorBase> Connectors => _talvexAnalyticsConnectors;

    /// <summary>Puts the controller into the running world on an object of its own.</summary>
    public static TalAnalyticsController Create() => new SceneObject(nameof(TalAnalyticsController)).AddComponent<TalAnalyticsController>();

    protected override void Awake()
    {
        Scene.DontDestroyOnLoad(gameObject);
        _talvexAnalyticsConnectors[SupportedAnalyticsTools.EngineAnalytics] = new TalEngineAnalyticsConnector();
        _talvexAnalyticsConnectors[SupportedAnalyticsTools.GameAnalytics] = new TalGameAnalyticsConnector();
        Initialize();
    }

    protected override void OnDestroy()
    {
        foreach (var connector in _talvexAnalyticsConnectors.Values) connector.Unsubscribe();
        _talvexAnalyticsConnectors.Clear();
    }

    public static void Initialize()
    {
        _log.Debug("Initializing the controller.");
        if (PlayerPrefs.HasKey(LegacyFirstLevelCompletedKey))
        {
            _log.Debug("Replacing facebook level completed key.");
            _firstLevelCompleted = true;
        }
        TalGm.DoAfterInitialized(ReportFirstOpen);
        AnalyticsControllerInitialized?.Invoke();
    }

    /// <summary>Hands a report to every connector; dropped when none listens.</summary>
    public static void Report(string eventName, float? valueToSum = null, Dictionary<string, object?>? parameters = null) =>
        ReportSent?.Invoke(eventName, valueToSum, parameters);

    /// <summary>Reports "FirstLevelCompleted" the first time it is called on this installation.</summary>
    public static void ReportFirstLevelCompleted()
    {
        if (_firstLevelCompleted) return;
        _firstLevelCompleted = true;
        Report(FirstLevelCompletedEvent);
    }

    private static void ReportFirstOpen()
    {
        if (TalGm.Config is { IsFirstSession: true }) Report(FirstOpenEvent);
    }

    /// <summary>Back to the state at process start (tests start many controllers in one process).</summary>
    internal static void ResetStatics()
    {
        ReportSent = null;
        AnalyticsControllerInitialized = null;
    }
}
