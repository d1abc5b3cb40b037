using System.Globalization;
using System.Text;
using TalvexGM;

namespace TalvexAnalytics;

/// <summary>
/// Turns every report into a GameAnalytics design event whose identifier carries up to four
/// parameters ("Level:result_win:stars_3"). The SDK is started once the service client knows the
/// player, with the player id as the custom user id; reports made before that wait and go out in
/// the order they were made, after the SDK has started.
/// </summary>
public class TalGameAnalyticsConnector : TalAnalyticsConnectorBase
{
    public const int MaxParametersInIdentifier = 4;

    private readonly List<(string EventName, Dictionary<string, object?>? Parameters)> _waitingForSdk = new();
    private bool _sdkInitialized;

    public override string ConnectorName => "Game Analytics";

    /// <summary>Whether the SDK has been started with the player's id.</summary>
    public bool IsSdkInitialized => _sdkInitialized;

    public override void InitializeConnector()
    {
        base.InitializeConnector();
        Log.Debug("Waiting for Game Master to initialize.");
        TalGm.DoAfterInitialized(InitializeSdk);
    }

    public override void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        base.Report(eventName, valueToSum, parameters);
        // The SDK starts only once the client knows the player, so until then a report waits here,
        // in the order reports were made; the client may announce itself to the first-open report
        // before the SDK start has run, and that report must not overtake the start either.
        if (_sdkInitialized) SendDesignEvent(eventName, parameters);
        else _waitingForSdk.Add((eventName, parameters));
    }

    private void InitializeSdk()
    {
        if (_sdkInitialized) return;
        Log.Debug("Game Master initialized. Initializing the SDK.");
        GameAnalyticsSdk.SetCustomId(TalGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        Log.Debug("Starting  to initialize the SDK");
        Log.Debug("Initializing the GameAnalytics SDK");
        GameAnalyticsSdk.Initialize();
        _sdkInitialized = true;
        foreach (var (eventName, parameters) in _waitingForSdk) SendDesignEvent(eventName, parameters);
        _waitingForSdk.Clear();
    }

    private static void SendDesignEvent(string eventName, Dictionary<string, object?>? parameters)
    {
        var id = MapDictionaryToHierarchyString(eventName, parameters);
        Log.Debug("Game Analytics sending New Design Event");
        GameAnalyticsSdk.NewDesignEvent(id);
    }

    /// <summary>
    /// The design-event identifier: the event name, then ":key_value" for the first four entries in
    /// the dictionary's order. Values are written in the invariant culture so an identifier does not
    /// change with the player's language.
    /// </summary>
    public static string MapDictionaryToHierarchyString(string eventName, Dictionary<string, object?>? inputDictionary)
    {
        if (inputDictionary == null) return eventName;
        if (inputDictionary.Count == 0)
        {
            Log.Debug(string.Format("You have tried to send an event with empty parameters dictionary in {0} event. You either forgot to add keys in that dictionary, or unnecessarily added that parameter variable.", eventName));
            return eventName;
        }
        var sb = new StringBuilder(eventName);
        int taken = 0;
        foreach (var (key, value) in inputDictionary)
        {
            if (taken++ == MaxParametersInIdentifier) break;
            sb.Append(':').Append(key).Append('_').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
