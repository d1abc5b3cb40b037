using System.Collections;
using System.Globalization;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexGM.Models;
using TalvexLog;
using TalvexUtils.Models;

namespace TalvexGM;

/// <summary>
/// Measures how long the app is actually in use, counts the ads watched and aggregates their
/// impressions, and reports both. In impression mode (the default) every 30 seconds and on each
/// pause or focus loss a session record joins a queue in the preferences store; the queue is sent
/// until the service takes it, and the keys of taken records are then confirmed. In legacy mode
/// each pause sends one fire-and-forget report with the seconds and the three ad counters.
/// </summary>
public class TalGmSessionReporting
{
    public const string RawImpressionDataKey = "gmRawImpressionData";
    public const string SentSessionDataKey = "gmSentImpressionData";
    public const string UpdatedSessionDataKeysKey = "gmUpdatedSessionDataKeys";
    public const string DurationKey = "gmSessionDuration";

    /// <summary>The server-time second of the newest record key handed out, so that keys never repeat.</summary>
    public const string LastSessionDataKeyTimeKey = "gmSessionDataKeyTime";

    private const string EmptyJson = "{}";
    private const int _retryInterval = 10;
    private const int _sendSessionDataInterval = 30;
    private const int RequestTimeout = 10;
    private const string _retrySessionDataKey = "RetrySessionData";
    private const string _retrySessionSuccessDataKey = "RetrySessionSuccess";

    private static readonly WaitForSeconds IntervalWait = new(_sendSessionDataInterval);

    private bool _isSessionDataUpdateInProgress;
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private IEnumerator? _sendSessionDataInIntervalEnumerator;
    private readonly EngineStopwatch _stopwatch;
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection;
    private readonly TalLog _log;
    private bool _disposed;
    private bool _isNotifyInProgress;
    private readonly Func<bool> _isBusyForQuit;

    public TalGmSessionReporting()
    {
        _stopwatch = new EngineStopwatch();
        _impressionDataCollection = new Dictionary<string, ImpressionData>();
        _log = new TalLog("TalGmSessionReporting", DebugLevels.Debug);
        // Impressions of an earlier run that were never reported are still stored: new ones add to them.
        LoadStoredImpressions();
        // A quitting app waits for the record it sends at quit, and for its confirmation, so
        // neither is sent again at the next start.
        _isBusyForQuit = () => _isSessionDataUpdateInProgress || _isNotifyInProgress;
        Application.AddQuitWork(_isBusyForQuit);

        TalGmIDFAController.IDFANativeUiAuthorizationInitiated += OnNativeUiAuthorizationInitiated;
        TalGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        TalGmControllerBase.DoAfterInitialized(() =>
        {
            if (_disposed) return;
            TalGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            TalGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            TalGmControllerBase.ApplicationQuit += OnApplicationQuit;
            _stopwatch.Start();
        });
        TalGm.DoAfterInitialized((_, gameSettings) =>
        {
            if (_disposed || gameSettings.LegacyMarketingEnabled) return;
            // Records left by earlier runs, and seconds not yet in a record, go first.
            Report(0, false);
            StartSendSessionDataInInterval();
        });
    }

    /// <summary>Whether an impression-mode report is on its way.</summary>
    public bool IsReportInProgress => _isSessionDataUpdateInProgress;

    private static string RawImpressionData
    {
        get => PlayerPrefs.GetString(RawImpressionDataKey, EmptyJson);
        set => PlayerPrefs.SetString(RawImpressionDataKey, value);
    }

    private static string SentSessionData
    {
        get => PlayerPrefs.GetString(SentSessionDataKey, EmptyJson);
        set => PlayerPrefs.SetString(SentSessionDataKey, value);
    }

    private static string UpdatedSessionDataKeyString
    {
        get => PlayerPrefs.GetString(UpdatedSessionDataKeysKey, "");
        set => PlayerPrefs.SetString(UpdatedSessionDataKeysKey, value);
    }

    private static int Duration
    {
        get => PlayerPrefs.GetInt(DurationKey, 0);
        set => PlayerPrefs.SetInt(DurationKey, value);
    }

    /// <summary>Adds one aggregated impression record: same network and format add up.</summary>
    public void SaveAdWatched(ImpressionData impressionData)
    {
        var key = (impressionData.AdNetwork ?? "") + "_" + (impressionData.AdUnitFormat ?? "");
        if (_impressionDataCollection.TryGetValue(key, out var stored))
        {
            _impressionDataCollection[key] = new ImpressionData(stored.AdGroupType, stored.AdNetwork, stored.AdUnitFormat,
                stored.WatchCount + impressionData.WatchCount, stored.AdRevenue + impressionData.AdRevenue);
        }
        else
        {
            _impressionDataCollection.Add(key, impressionData);
        }
        var container = new ImpressionDataContainer();
        foreach (var pair in _impressionDataCollection) container.impressionDataList.Add(pair.Value);
        RawImpressionData = JsonUtility.ToJson(container);
    }

    /// <summary>Counts one watched ad of a format (banner, rewarded video or interstitial).</summary>
    public void SaveAdWatched(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }
        SaveAdWatched(new ImpressionData(null, "NaN", null, 1, 0));
        _log.Debug("Ad Watch is count");
    }

    private void OnPauseStateChanged(bool paused) => HandleTimer(paused);

    private void OnFocusStateChanged(bool hasFocus) => HandleTimer(!hasFocus);

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimer(false);

    /// <summary>The system's tracking prompt at start-up is not use of the app.</summary>
    private void OnNativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (atStart) _stopwatch.Stop();
    }

    /// <summary>The desktop quits without pausing first: the last stretch is kept like a pause's.</summary>
    private void OnApplicationQuit()
    {
        try
        {
            HandleTimer(true);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, nameof(TalGmSessionReporting));
        }
    }

    private void HandleTimer(bool shouldStop)
    {
        if (shouldStop)
        {
            if (!_stopwatch.IsRunning) return;
            _stopwatch.Stop();
            Report(WholeSeconds(_stopwatch.ElapsedSeconds), true);
        }
        else if (!_stopwatch.IsRunning)
        {
            // Time measured before a stop that was not reported is dropped.
            _stopwatch.Restart();
        }
    }

    private void StartSendSessionDataInInterval()
    {
        StopSendSessionDataInInterval();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        CoroutineController.StartCoroutine(_sendSessionDataInIntervalEnumerator, overrideIfExists: true);
    }

    private void StopSendSessionDataInInterval()
    {
        var running = _sendSessionDataInIntervalEnumerator;
        _sendSessionDataInIntervalEnumerator = null;
        if (running != null && CoroutineController.Coroutines.ContainsKey(CoroutineController.GenerateKey(running)))
            CoroutineController.StopCoroutine(running);
    }

    private IEnumerator SendSessionDataInInterval()
    {
        while (true)
        {
            yield return IntervalWait;
            _log.Debug("Interval arrived. Send Session Data!");
            // A stopped watch (focus lost, prompt shown) was reported when it stopped; its time
            // must not be counted twice, and the time away from the app not at all.
            if (!_stopwatch.IsRunning) continue;
            _stopwatch.Stop();
            Report(WholeSeconds(_stopwatch.ElapsedSeconds), true);
            _stopwatch.Restart();
        }
    }

    private void Report(int duration, bool updateDuration)
    {
        if (_disposed) return;
        if (updateDuration) Duration += duration;
        if (!TalGm.IsInitialized) return;
        if (TalGm.GameSettings.LegacyMarketingEnabled)
        {
            ReportSessionForLegacyMarketing();
            return;
        }
        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }
        _isSessionDataUpdateInProgress = true;
        _ = ReportSessionForNewMarketing(updateDuration);
    }

    private void ReportSessionForLegacyMarketing()
    {
        if (!TalGm.IsInitialized)
        {
            _log.Error("Talvex GM is NOT initialized yet!");
            return;
        }
        int duration = Duration;
        if (duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }
        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId);
        form.AddField("duration", duration);
        form.AddField("rewardedWatched", _rewardedCountInCurrentSession);
        form.AddField("interstitialWatched", _interstitialCountInCurrentSession);
        form.AddField("bannerWatched", _bannerCountInCurrentSession);
        var request = WebRequest.Post(string.Format(CultureInfo.InvariantCulture, "{0}/updateSession", TalGm.TalGmTrackerUrl), form);
        request.useHttpContinue = false;
        // Fire and forget: the answer is not waited for.
        request.SendWebRequest();
        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        ClearImpressions();
    }

    private async Task ReportSessionForNewMarketing(bool updateDuration)
    {
        try
        {
            await ReportQueue(updateDuration);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, nameof(TalGmSessionReporting));
        }
        finally
        {
            _isSessionDataUpdateInProgress = false;
        }
    }

    private async Task ReportQueue(bool updateDuration)
    {
        if (!TalGm.IsInitialized)
        {
            _log.Error("Talvex GM is NOT initialized yet!");
            return;
        }
        int d = Duration;
        if (updateDuration && d <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }
        StopSendSessionDataInInterval();

        var container = ReadQueue();
        var records = container.SentImpressionDataList;
        var impressions = RawImpressionData;
        if (d > 0 || impressions != EmptyJson)
        {
            var record = new SentSessionData(NextKey(), d, impressions);
            if (_log.IsEnabled(DebugLevels.Debug))
                _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", d, impressions));
            records.Add(record);
            SentSessionData = JsonUtility.ToJson(container);
            ClearImpressions();
        }

        var sentKeys = new List<string>(records.Count);
        foreach (var record in records) sentKeys.Add(record.Key);
        if (sentKeys.Count == 0) return;

        var queueText = JsonUtility.ToJson(container);
        // Every 30 s, and every retry while the service is away: the queue's text is only copied
        // into a message when the message will be shown.
        if (_log.IsEnabled(DebugLevels.Debug)) _log.Debug(string.Format(CultureInfo.InvariantCulture, "Sending Session Data:\n{0}", queueText));
        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId);
        form.AddField("sessionData", queueText);
        using var request = WebRequest.Post(string.Format(CultureInfo.InvariantCulture, "{0}/updateSessionData", TalGm.TalGmTrackerUrl), form);
        request.useHttpContinue = false;
        request.timeout = RequestTimeout;
        await request.SendWebRequest();
        if (_disposed) return;

        if (!TalGmHelper.IsDelivered(request.responseCode))
        {
            if (_log.IsEnabled(DebugLevels.Error))
            {
                _log.Error(string.Format(CultureInfo.InvariantCulture, "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                    request.responseCode, request.error, request.text));
            }
            CoroutineController.DoAfterGivenTime(_retryInterval, () => Report(d, false), _retrySessionDataKey);
            return;
        }

        // Records may only have been added at the end meanwhile; the sent ones leave by key.
        var remaining = ReadQueue();
        var left = remaining.SentImpressionDataList;
        foreach (var key in sentKeys)
        {
            for (int i = left.Count - 1; i >= 0; i--)
            {
                if (left[i].Key != key) continue;
                left.RemoveAt(i);
                break;
            }
        }
        SentSessionData = left.Count == 0 ? EmptyJson : JsonUtility.ToJson(remaining);
        var joined = string.Join(",", sentKeys);
        var stored = UpdatedSessionDataKeyString;
        UpdatedSessionDataKeyString = string.IsNullOrEmpty(stored) ? joined : stored + "," + joined;
        NotifyServer();
        StartSendSessionDataInInterval();
    }

    private SentSessionDataContainer ReadQueue()
    {
        try
        {
            return JsonUtility.FromJson<SentSessionDataContainer>(SentSessionData) ?? new SentSessionDataContainer();
        }
        catch (ArgumentException e)
        {
            _log.Error("Stored session data can NOT be read: " + e.Message);
            return new SentSessionDataContainer();
        }
    }

    /// <summary>
    /// The player id and the server-time second; one second later than the last key when that
    /// second is taken. The service keeps one record per key, so two records of the same second
    /// (a pause right after the interval, fast-forwarded runs) must not share one.
    /// </summary>
    private static string NextKey()
    {
        long seconds = new DateTimeOffset(DateTime.SpecifyKind(TalGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        long last = PlayerPrefs.GetLong(LastSessionDataKeyTimeKey, 0);
        if (seconds <= last) seconds = last + 1;
        PlayerPrefs.SetLong(LastSessionDataKeyTimeKey, seconds);
        return TalGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_" + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private void NotifyServer()
    {
        if (string.IsNullOrEmpty(UpdatedSessionDataKeyString))
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }
        _isNotifyInProgress = true;
        CoroutineController.StartCoroutine(NotifyServerRoutine(), onFinished: _ => _isNotifyInProgress = false);
    }

    private IEnumerator NotifyServerRoutine()
    {
        if (!TalGm.IsInitialized)
        {
            _log.Error("Talvex GM is NOT initialized yet!");
            yield break;
        }
        var keys = UpdatedSessionDataKeyString;
        if (_log.IsEnabled(DebugLevels.Debug)) _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        var form = TalGm.CreateRequest();
        form.AddField("keys", keys);
        using var request = WebRequest.Post(string.Format(CultureInfo.InvariantCulture, "{0}/updateSessionDataSuccess", TalGm.TalGmTrackerUrl), form);
        request.useHttpContinue = false;
        request.timeout = RequestTimeout;
        yield return request.SendWebRequest();
        if (_disposed) yield break;

        if (!TalGmHelper.IsDelivered(request.responseCode))
        {
            if (_log.IsEnabled(DebugLevels.Error))
            {
                _log.Error(string.Format(CultureInfo.InvariantCulture, "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                    request.responseCode, request.error, request.text));
            }
            CoroutineController.DoAfterGivenTime(_retryInterval, NotifyServer, _retrySessionSuccessDataKey);
            yield break;
        }
        _log.Debug("UpdateSessionDataSuccess successful");
        // Keys added while the request was out stay for the next confirmation.
        var confirmed = new HashSet<string>(keys.Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        var left = new List<string>();
        foreach (var key in UpdatedSessionDataKeyString.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!confirmed.Contains(key)) left.Add(key);
        }
        UpdatedSessionDataKeyString = string.Join(",", left);
    }

    private void ClearImpressions()
    {
        _impressionDataCollection.Clear();
        RawImpressionData = EmptyJson;
        Duration = 0;
    }

    private void LoadStoredImpressions()
    {
        var text = RawImpressionData;
        if (text == EmptyJson) return;
        try
        {
            var container = JsonUtility.FromJson<ImpressionDataContainer>(text);
            if (container?.impressionDataList == null) return;
            foreach (var impression in container.impressionDataList)
            {
                var key = (impression.AdNetwork ?? "") + "_" + (impression.AdUnitFormat ?? "");
                _impressionDataCollection[key] = impression;
            }
        }
        catch (ArgumentException e)
        {
            _log.Error("Stored impressions can NOT be read: " + e.Message);
        }
    }

    private static int WholeSeconds(double seconds) => (int)Math.Round(seconds, MidpointRounding.ToEven);

    /// <summary>Stops listening and stops the 30-second routine (a fresh client in the same process, as tests start).</summary>
    internal void Dispose()
    {
        _disposed = true;
        TalGmIDFAController.IDFANativeUiAuthorizationInitiated -= OnNativeUiAuthorizationInitiated;
        TalGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        TalGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        TalGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
        TalGmControllerBase.ApplicationQuit -= OnApplicationQuit;
        Application.RemoveQuitWork(_isBusyForQuit);
        StopSendSessionDataInInterval();
    }
}
