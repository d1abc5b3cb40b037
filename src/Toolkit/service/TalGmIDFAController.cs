using Snugfit.Engine;
using TalvexGM.Models;
using TalvexGM.RemoteSettings;
using TalvexLog;

namespace TalvexGM;

/// <summary>
/// The permission to track the user across apps. Only iOS asks it; everywhere else (this desktop
/// build included) the status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/>, no event is
/// raised and callers are let through at once.
/// </summary>
public static class TalGmIDFAController
{
    public static readonly string IDFAAuthorizationRequestedKey = "idfaAuthorizationRequested";
    public static readonly string IDFAAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
    public static readonly string IDFAAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private static readonly TalLog _log = new("TalGmIDFAController", DebugLevels.Debug);

    private static Action? _callback;
    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;

    /// <summary>The user answered the system question; carries the new status.</summary>
    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    /// <summary>The game's own explanation should be shown before the system question (atStart, isInitial).</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>The system question is being shown (atStart, isInitial, count).</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus { get; private set; } = IDFAAuthorizationStatus.NotNecessary;

    /// <summary>Whether the system question was ever asked on this installation.</summary>
    public static bool IDFAAuthorizationRequested
    {
        get => PlayerPrefs.GetInt(IDFAAuthorizationRequestedKey, 0) == 1;
        private set => PlayerPrefs.SetInt(IDFAAuthorizationRequestedKey, value ? 1 : 0);
    }

    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => PlayerPrefs.GetInt(IDFAAuthorizationInGameInitialShownKey, 0) == 1;
        private set => PlayerPrefs.SetInt(IDFAAuthorizationInGameInitialShownKey, value ? 1 : 0);
    }

    private static int IDFAAuthorizationTotalTryCount
    {
        get => PlayerPrefs.GetInt(IDFAAuthorizationTotalTryCountKey, 0);
        set => PlayerPrefs.SetInt(IDFAAuthorizationTotalTryCountKey, value);
    }

    /// <summary>Whether the system question applies to this device: only on iOS, and only until answered.</summary>
    public static bool IsAuthorizationNeeded()
    {
        if (!ServicePlatform.IsIOS)
        {
            _log.Debug("Request Authorization is ONLY avaliable in iOS");
            return false;
        }
        return IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined;
    }

    /// <summary>Starts the authorization flow; <paramref name="callback"/> runs when it ends.</summary>
    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        Initialize();
        _callback = callback;
        if (!IsAuthorizationNeeded())
        {
            ExecuteCallback();
            return;
        }
        // iOS: ask on the first chance past the initial threshold, then every interval-th chance,
        // or at once when the caller overrides the interval.
        int tries = IDFAAuthorizationTotalTryCount + 1;
        IDFAAuthorizationTotalTryCount = tries;
        int threshold = _idfaAuthorizationInitialThreshold!;
        int interval = Math.Max(1, (int)_idfaAuthorizationInterval!);
        bool isInitial = !IDFAAuthorizationInGameInitialShown;
        if (overrideInterval || (tries >= threshold && (tries - threshold) % interval == 0))
        {
            IDFAAuthorizationInGameInitialShown = true;
            TriggerRequestAuthorization(atStart, isInitial);
        }
        else
        {
            ExecuteCallback();
        }
    }

    /// <summary>Asks the system question now, at most once per installation, when the remote switch allows it.</summary>
    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        Initialize();
        bool enabled = _idfaAuthorizationEnabled!;
        if (!enabled || IDFAAuthorizationRequested) return;
        IDFAAuthorizationRequested = true;
        if (!IsAuthorizationNeeded()) return;
        // Only iOS gets here. The question is shown by the platform, whose answer comes back
        // through OnAuthorizationStatusReceived; this build has no iOS prompt to hand it to.
        IDFANativeUiAuthorizationInitiated?.Invoke(atStart, isInitial, IDFAAuthorizationTotalTryCount);
    }

    /// <summary>The platform's answer to the system question: the status takes it, listeners hear it, the flow ends.</summary>
    internal static void OnAuthorizationStatusReceived(IDFAAuthorizationStatus status)
    {
        IDFAAuthorizationStatus = status;
        AuthorizationStatusChanged?.Invoke(status);
        ExecuteCallback();
    }

    /// <summary>Ends the flow: runs the stored callback once and forgets it.</summary>
    public static void ExecuteCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    private static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        bool withCustomUi = _idfaAuthorizationWithCustomUi!;
        if (!withCustomUi)
        {
            RequestAuthorization(false, false);
            return;
        }
        IDFACustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
    }

    /// <summary>Declares the remote switches; before the first flow, so the remote values can reach them.</summary>
    private static void Initialize()
    {
        if (_idfaAuthorizationEnabled != null) return;
        _idfaAuthorizationInterval = new RemoteInt("idfaAuthorizationInterval", 3);
        _idfaAuthorizationInitialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        _idfaAuthorizationEnabled = new RemoteBool("idfaAuthorizationEnabled", true);
        _idfaAuthorizationWithCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
    }

    /// <summary>Back to the state at process start (tests start many clients in one process).</summary>
    internal static void ResetStatics()
    {
        _callback = null;
        _idfaAuthorizationInterval = null;
        _idfaAuthorizationInitialThreshold = null;
        _idfaAuthorizationEnabled = null;
        _idfaAuthorizationWithCustomUi = null;
        AuthorizationStatusChanged = null;
        IDFACustomUiAuthorizationInitiated = null;
        IDFANativeUiAuthorizationInitiated = null;
        IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
    }
}
