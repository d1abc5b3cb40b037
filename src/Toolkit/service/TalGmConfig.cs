using System.Globalization;
using Snugfit.Engine;
using TalvexLog;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// Who this installation is to the tracking service: the game's credentials, the device, the
/// language, the first-session flag, the advertising id, the client version and the user's age,
/// plus the A/B assignment the service hands back and the flags that must survive restarts.
/// </summary>
public class TalGmConfig
{
    public const string DeviceIdKey = "gmDeviceId";
    public const string IsFirstTimeKey = "gmIsFirstTime";
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string AdvertisingIdKey = "gmAdvertisingId";
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    public const string PushTokenKey = "gmPushToken";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";
    public const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";

    /// <summary>What the platform answers when the user has limited ad tracking.</summary>
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    // Day, full month name, four-digit year: the British long date without its weekday. The
    // invariant culture spells the months in English, so the text is the same on every machine.
    private const string StoredDateFormat = "dd MMMM yyyy";

    private static readonly TalLog VersionLog = new("TalGmConfig", DebugLevels.Debug);
    private static bool _versionWarned;

    /// <summary>Raised when the platform delivers a usable advertising id.</summary>
    public static event Action? AdvertisingIdReceived;

    /// <summary>Set once the platform has answered the advertising id request, whatever the answer.</summary>
    public bool IsAdvertisingIdReceived;

    public readonly TalLog Log = new("TalGmConfig", DebugLevels.Debug);

    public TalGmConfig(int gameId, string secretKey)
    {
        GameId = gameId;
        SecretKey = secretKey ?? "";

        var deviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(deviceId))
        {
            deviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = deviceId;
        }
        DeviceId = deviceId;

        Language = Application.systemLanguage;
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (PlayerPrefs.HasKey(IsFirstTimeKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            PlayerPrefs.SetInt(IsFirstTimeKey, 0);
            InitialLaunchTime = DateTime.UtcNow;
        }

        RequestAdvertisingId();
    }

    public int GameId { get; }

    /// <summary>The game's secret for the service. Sent in every request; never logged.</summary>
    public string SecretKey { get; }

    public string DeviceId { get; }
    public string DeviceModel { get; }
    public string DeviceOs { get; }
    public string Language { get; }
    public bool IsFirstSession { get; }
    public int AbTestId { get; set; }
    public int AbTestGroup { get; set; }

    /// <summary>1 on iOS, 2 on Android, otherwise the simulated platform id.</summary>
    public int PlatformId => ServicePlatform.IsIOS ? 1 : ServicePlatform.IsAndroid ? 2 : TalGm.SimulatePlatform;

    public int Environment => 3;

    /// <summary>
    /// The application version read as a plain decimal ("1.4"; "1.10" reads as 1.1). A version
    /// with more parts counts by its leading "major.minor" ("1.4.2" is 1.4); one without a leading
    /// number is 0, which no minimum version ever accepts.
    /// </summary>
    public float ClientVersion => ParseVersion(Application.version);

    /// <summary>Whole days since the first launch, fraction dropped; 0 on the first day.</summary>
    public int UserAge => (int)(DateTime.UtcNow - InitialLaunchTime).TotalDays;

    public string? AdvertisingId
    {
        get => PlayerPrefs.HasKey(AdvertisingIdKey) ? PlayerPrefs.GetString(AdvertisingIdKey) : null;
        private set => PlayerPrefs.SetString(AdvertisingIdKey, value ?? "");
    }

    public string? PushToken
    {
        get => PlayerPrefs.HasKey(PushTokenKey) ? PlayerPrefs.GetString(PushTokenKey) : null;
        set
        {
            if (value == null) PlayerPrefs.DeleteKey(PushTokenKey);
            else PlayerPrefs.SetString(PushTokenKey, value);
        }
    }

    public string SavedDeviceId
    {
        get => PlayerPrefs.GetString(DeviceIdKey, "");
        set => PlayerPrefs.SetString(DeviceIdKey, value ?? "");
    }

    /// <summary>The day of the first launch (stored as a date only); now when missing or unreadable.</summary>
    public DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => WriteDate(InitialLaunchTimeKey, value.ToUniversalTime());
    }

    /// <summary>The day the app was last sent to the background or quit; now when missing or unreadable.</summary>
    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => WriteDate(LastActiveAtKey, value);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => PlayerPrefs.GetInt(AdvertisingIdUpdatedKey, 0) == 1;
        set => PlayerPrefs.SetInt(AdvertisingIdUpdatedKey, value ? 1 : 0);
    }

    public bool IsPushTokenSent
    {
        get => PlayerPrefs.GetInt(IsPushTokenSentKey, 0) == 1;
        set => PlayerPrefs.SetInt(IsPushTokenSentKey, value ? 1 : 0);
    }

    public bool IsAttributionUpdated
    {
        get => PlayerPrefs.GetInt(IsAttributionUpdatedKey, 0) == 1;
        set => PlayerPrefs.SetInt(IsAttributionUpdatedKey, value ? 1 : 0);
    }

    /// <summary>
    /// The platform's answer to the advertising id request. An all-zero id (tracking limited by the
    /// user) is kept as empty and announces nothing; any other id is kept and announced.
    /// </summary>
    internal void OnAdvertisingIdReceived(string? advertisingId, bool trackingEnabled, string? error)
    {
        _ = error;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled));
        IsAdvertisingIdReceived = true;
        if (advertisingId == ZeroAdvertisingId || string.IsNullOrEmpty(advertisingId))
        {
            AdvertisingId = "";
            return;
        }
        AdvertisingId = advertisingId;
        AdvertisingIdReceived?.Invoke();
    }

    /// <summary>
    /// The desktop has no advertising identifier: the question is answered at once with none, so
    /// nothing waits for it and no id is stored or sent.
    /// </summary>
    private void RequestAdvertisingId()
    {
        IsAdvertisingIdReceived = true;
        Log.Debug("Advertising Id is not available on this platform");
    }

    internal static float ParseVersion(string? version)
    {
        var text = (version ?? "").Trim();
        if (float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)) return value;
        int end = 0;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        if (end > 0 && end + 1 < text.Length && text[end] == '.' && char.IsAsciiDigit(text[end + 1]))
        {
            end++;
            while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        }
        if (!_versionWarned)
        {
            _versionWarned = true;
            VersionLog.Warning("The application version '" + text + "' is not a plain decimal number; it is read as " +
                               (end > 0 ? text[..end] : "0"));
        }
        return end > 0 && float.TryParse(text.AsSpan(0, end), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) ? value : 0f;
    }

    private static DateTime ReadDate(string key)
    {
        var text = PlayerPrefs.GetString(key, "");
        if (DateTime.TryParseExact(text, StoredDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var date)) return date;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out date)) return date;
        return DateTime.UtcNow;
    }

    private static void WriteDate(string key, DateTime value) =>
        PlayerPrefs.SetString(key, value.ToString(StoredDateFormat, CultureInfo.InvariantCulture));

    /// <summary>Forgets the process-wide listeners (tests start many clients in one process).</summary>
    internal static void ResetStatics()
    {
        AdvertisingIdReceived = null;
        _versionWarned = false;
    }
}
