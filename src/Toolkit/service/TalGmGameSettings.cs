using Snugfit.Engine;

namespace TalvexGM;

/// <summary>
/// The game settings the client passes around: the local defaults at start, merged once with what
/// the service sends in its initialization answer. The serialized fields carry the service's JSON
/// member names; a member missing from the JSON leaves a string null, the float 0 and a bool false.
/// </summary>
[Serializable]
public class TalGmGameSettings
{
    [SerializeField] private string? adjustFirstOpenEvent;
    [SerializeField] private string? adjustFirstLevelCompletedEvent;
    [SerializeField] private string? adjustInterstitialAttemptEvent;
    [SerializeField] private string? adjustInterstitialShowEvent;
    [SerializeField] private string? adjustRewardedShowEvent;
    [SerializeField] private string? adjustPaymentInitEvent;
    [SerializeField] private string? adjustGiftEvent;
    [SerializeField] private float minClientVersion;
    [SerializeField] private string? appStoreId;
    [SerializeField] private bool trackProgress;
    [SerializeField] private bool pushEnabled;
    [SerializeField] private bool liveTuneEnabled;
    [SerializeField] private bool subscriptionEnabled;
    [SerializeField] private bool leaderboardEnabled;
    [SerializeField] private bool legacyMarketingEnabled;

    /// <summary>Local only: whether running progress steps survive a restart. Never sent, never merged.</summary>
    [NonSerialized] public bool PersistentProgressEnabled;

    public TalGmGameSettings()
    {
    }

    public TalGmGameSettings(string? appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken { get => adjustFirstOpenEvent; set => adjustFirstOpenEvent = value; }
    public string? AdjustFirstLevelCompletedEvent { get => adjustFirstLevelCompletedEvent; set => adjustFirstLevelCompletedEvent = value; }
    public string? AdjustInterstitialAttemptEvent { get => adjustInterstitialAttemptEvent; set => adjustInterstitialAttemptEvent = value; }
    public string? AdjustInterstitialShowEvent { get => adjustInterstitialShowEvent; set => adjustInterstitialShowEvent = value; }
    public string? AdjustRewardedShowEvent { get => adjustRewardedShowEvent; set => adjustRewardedShowEvent = value; }
    public string? AdjustPaymentInitEventToken { get => adjustPaymentInitEvent; set => adjustPaymentInitEvent = value; }
    public string? AdjustGiftEventToken { get => adjustGiftEvent; set => adjustGiftEvent = value; }
    public float MinClientVersion { get => minClientVersion; set => minClientVersion = value; }
    public string? AppStoreId { get => appStoreId; set => appStoreId = value; }
    public bool TrackProgress { get => trackProgress; set => trackProgress = value; }
    public bool PushEnabled { get => pushEnabled; set => pushEnabled = value; }
    public bool LiveTuneEnabled { get => liveTuneEnabled; set => liveTuneEnabled = value; }
    public bool SubscriptionEnabled { get => subscriptionEnabled; set => subscriptionEnabled = value; }
    public bool LeaderboardEnabled { get => leaderboardEnabled; set => leaderboardEnabled = value; }
    public bool LegacyMarketingEnabled { get => legacyMarketingEnabled; set => legacyMarketingEnabled = value; }

    /// <summary>
    /// Takes the service's values: texts only when the service sent them, the minimum version only
    /// when it is not zero, the switches always (a switch the service leaves out turns off).
    /// </summary>
    public void CopyFrom(TalGmGameSettings gameSettings)
    {
        if (gameSettings.adjustFirstOpenEvent != null) adjustFirstOpenEvent = gameSettings.adjustFirstOpenEvent;
        if (gameSettings.adjustFirstLevelCompletedEvent != null) adjustFirstLevelCompletedEvent = gameSettings.adjustFirstLevelCompletedEvent;
        if (gameSettings.adjustInterstitialAttemptEvent != null) adjustInterstitialAttemptEvent = gameSettings.adjustInterstitialAttemptEvent;
        if (gameSettings.adjustInterstitialShowEvent != null) adjustInterstitialShowEvent = gameSettings.adjustInterstitialShowEvent;
        if (gameSettings.adjustRewardedShowEvent != null) adjustRewardedShowEvent = gameSettings.adjustRewardedShowEvent;
        if (gameSettings.adjustPaymentInitEvent != null) adjustPaymentInitEvent = gameSettings.adjustPaymentInitEvent;
        if (gameSettings.adjustGiftEvent != null) adjustGiftEvent = gameSettings.adjustGiftEvent;
        if (Math.Abs(gameSettings.minClientVersion) > float.Epsilon) minClientVersion = gameSettings.minClientVersion;
        if (gameSettings.appStoreId != null) appStoreId = gameSettings.appStoreId;
        trackProgress = gameSettings.trackProgress;
        pushEnabled = gameSettings.pushEnabled;
        liveTuneEnabled = gameSettings.liveTuneEnabled;
        subscriptionEnabled = gameSettings.subscriptionEnabled;
        leaderboardEnabled = gameSettings.leaderboardEnabled;
        legacyMarketingEnabled = gameSettings.legacyMarketingEnabled;
    }
}
