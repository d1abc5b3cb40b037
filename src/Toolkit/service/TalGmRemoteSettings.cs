/*
 * Serves typed lookups from one parsed settings dictionary, filled either from the initialization
 * answer or from the text last saved in PlayerPrefs. The constructor listens for the answer and
 * for status changes. A good answer replaces the dictionary and the saved text; a missing or
 * malformed one, a failed start or a wait for the internet goes through StartOffline instead. Both
 * routes end in SetRemoteSettingsReceived, and the getters return the caller's default while
 * IsRemoteSettingsReceived is false. The dictionary is static, so instances in one process share
 * it.
 */
using System.Globalization;
using Snugfit.Engine;
using TalvexUtils;

namespace TalvexGM.RemoteSettings;

/// <summary>
/// The remote settings of the tracking service: taken from the initialization answer and kept in
/// the preferences store exactly as received, so a start without the service (no network, service
/// down or rejecting) runs on the last set it sent.
/// </summary>
public class TalGmRemoteSettings : TalRemoteSettingsProvider
{
    private const string _remoteSettingsKey = "settings";
    private const string NotReceivedError = "VelRemoteSettings did NOT received!";

    /// <summary>
    /// Replaced as a whole and only after a successful parse, so a bad text leaves the previous
    /// values in place. ResetStatics empties it but does not touch the saved text.
    /// </summary>
    private static Dictionary<string, object?> _settings = new();

    public TalGmRemoteSettings()
    {
        TalGm.Initialized += OnTalGmInitialized;
        TalGm.StatusChanged += OnTalGmStatusChanged;
    }

    /// <summary>Preferences key (and answer member) of the settings text.</summary>
    public static string RemoteSettingsKey => _remoteSettingsKey;

    private void OnTalGmInitialized(Dictionary<string, object?> parameters, TalGmGameSettings gameSettings)
    {
        // Both handlers go at the first answer, so a later status change can not put the stored
        // copy over fresh values.
        TalGm.Initialized -= OnTalGmInitialized;
        TalGm.StatusChanged -= OnTalGmStatusChanged;

        if (!parameters.TryGetValue(_remoteSettingsKey, out var member))
        {
            Log.Debug("Server did NOT return any RemoteSettings");
            // The gate must still open; the last stored set is the best there is.
            StartOffline();
            return;
        }
        // A member that is not a string, null included, ends up as null text; text whose root is
        // not an object fails the pattern. Both count as malformed.
        var text = member as string;
        if (text == null || Json.Deserialize(text) is not Dictionary<string, object?> values)
        {
            // Never store a set that can not be read back: it would break every later offline start.
            Log.Error("Server returned MALFORMED RemoteSettings: " + TalGmHelper.ValueText(member));
            StartOffline();
            return;
        }
        // The received flag is set last, so whoever reacts to it already reads the new values.
        _settings = values;
        PlayerPrefs.SetString(_remoteSettingsKey, text);
        SetRemoteSettingsReceived(true);
    }

    private void OnTalGmStatusChanged(InitializationStatus status)
    {
        // Other statuses leave the handler in place; it acts once, on the first of these two to
        // arrive.
        if (status != InitializationStatus.WaitingToConnectInternet && status != InitializationStatus.Failed) return;
        // Only this handler goes: a later successful exchange still brings fresh values.
        TalGm.StatusChanged -= OnTalGmStatusChanged;
        StartOffline();
    }

    /// <summary>Serves the stored copy, or reports that there is nothing, so the start-up goes on.</summary>
    internal void StartOffline()
    {
        bool isSuccess = PlayerPrefs.HasKey(_remoteSettingsKey);
        if (isSuccess)
        {
            var stored = PlayerPrefs.GetString(_remoteSettingsKey);
            if (Json.Deserialize(stored) is Dictionary<string, object?> values)
            {
                _settings = values;
            }
            else
            {
                Log.Error("Stored RemoteSettings can NOT be parsed");
                // An unreadable copy is reported like a missing one, while _settings keeps what it
                // held.
                isSuccess = false;
            }
        }
        SetRemoteSettingsReceived(isSuccess);
    }

    public override bool HasKey(string key)
    {
        if (!CheckReceived()) return false;
        return _settings.ContainsKey(key);
    }

    public override int GetInt(string key, int defaultValue)
    {
        if (!CheckReceived() || !_settings.TryGetValue(key, out var value)) return defaultValue;
        // The default covers only a missing key or settings not received. A value that is present
        // but does not parse gives 0: "12" gives 12, "12.5" and "abc" give 0.
        return int.TryParse(TalGmHelper.ValueText(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) ? result : 0;
    }

    public override float GetFloat(string key, float defaultValue)
    {
        if (!CheckReceived() || !_settings.TryGetValue(key, out var value)) return defaultValue;
        // The invariant culture reads "0.5" alike on a device that uses a decimal comma. An
        // exponent is accepted ("1e3" gives 1000), a thousands separator is not ("1,000" gives 0).
        return float.TryParse(TalGmHelper.ValueText(value), NumberStyles.Float, CultureInfo.InvariantCulture, out var result) ? result : 0f;
    }

    public override bool GetBool(string key, bool defaultValue)
    {
        if (!CheckReceived() || !_settings.TryGetValue(key, out var value)) return defaultValue;
        // Just "true" and "false" parse, in any letter case; the text "1" gives false even when
        // the default is true.
        return bool.TryParse(TalGmHelper.ValueText(value), out var result) && result;
    }

    public override string GetString(string key, string defaultValue)
    {
        if (!CheckReceived() || !_settings.TryGetValue(key, out var value)) return defaultValue;
        return TalGmHelper.ValueText(value);
    }

    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?>? defaultValue)
    {
        // A found object is handed out as held, not copied, so treat it as read-only: a change
        // would show in later reads. The default is copied, one level deep.
        if (CheckReceived() && _settings.TryGetValue(key, out var value) && value is Dictionary<string, object?> dictionary) return dictionary;
        return defaultValue == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(defaultValue);
    }

    public override List<T> GetArray<T>(string key, List<T>? defaultValue)
    {
        var copy = defaultValue == null ? new List<T>() : new List<T>(defaultValue);
        if (!CheckReceived() || !_settings.TryGetValue(key, out var value)) return copy;
        if (value is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return copy;
        }
        // Elements that do not convert are dropped, so positions can shift: "1", "x", "3" read as
        // int gives 1, 3. If nothing is left, the copy of the default is returned.
        var converted = new List<T>(list.Count);
        foreach (var element in list)
        {
            if (TryConvert<T>(element, out var item)) converted.Add(item);
        }
        return converted.Count > 0 ? converted : copy;
    }

    private bool CheckReceived()
    {
        if (IsRemoteSettingsReceived) return true;
        Log.Error(NotReceivedError);
        return false;
    }

    private static bool TryConvert<T>(object? element, out T item)
    {
        item = default!;
        // Null does not match here even when T is nullable, so the null check below rejects it.
        if (element is T same)
        {
            item = same;
            return true;
        }
        if (element == null) return false;
        // Convert.ChangeType can not target a nullable type, so int? is converted as int and the
        // boxed result is then unboxed to T.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (target == typeof(string))
            {
                item = (T)(object)TalGmHelper.ValueText(element);
                return true;
            }
            if (target == typeof(bool))
            {
                if (!bool.TryParse(TalGmHelper.ValueText(element), out var flag)) return false;
                item = (T)(object)flag;
                return true;
            }
            if (element is not IConvertible || !(target.IsPrimitive || target == typeof(decimal))) return false;
            // A number is rounded, halves to even, so 2.5 becomes 2 for int. The text "2.5" throws
            // FormatException and 300 for byte throws OverflowException; the catch turns both into
            // "not convertible".
            item = (T)Convert.ChangeType(element is string s ? s.Trim() : element, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>Forgets the values held in this process (tests start many clients in one process).</summary>
    internal static void ResetStatics() => _settings = new Dictionary<string, object?>();
}
