using System.Collections;
using System.Globalization;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexGM.Models;
using TalvexLog;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// Measures the time the player spends on each step of the game (each level, and one "GameStart"
/// step from the first launch to the first level), counts attempts by outcome and reports the
/// totals to the tracking service. Finished steps are aggregated per step and outcome, kept in the
/// preferences store until the service has taken them and retried until it does; at most one
/// report is in flight, and steps finished meanwhile wait for its answer.
/// </summary>
public class TalGmPlayerProgress
{
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string GameStartKey = "gmProgressGameStart";
    public const string ProgressLevel = "gmProgressLevel";
    public const string SendCoroutineKey = "gmSendProgress";
    public const string RetryCoroutineKey = "gmRetrySendProgress";
    public const float RetryInterval = 10f;

    /// <summary>The step from the first launch of the installation to its first level.</summary>
    public const string GameStartStepName = "GameStart";

    private const int RequestTimeout = 30;
    private const string ProgressListMember = "\"ProgressList\":";
    private const string InvalidStatusMessage =
        "Stop progress could not be initiated. Please send one of the following options as status parameter:\n" +
        "- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.";
    private const string InvalidLevelMessage = "Level can NOT be lower than 1!";

    private SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    private SerializableDictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary;
    private readonly List<PlayerProgress> _waitingToBeSentProgressList;
    private bool _isTrackProgressActive;
    private readonly bool _isPersistent;
    private readonly PlayerProgressCollection _playerProgressCollection;
    // The stored form of the steps is written here, so that a level's end makes no string.
    private readonly PlayerProgressRecordWriter _recordWriter = new();
    // The send routines, made once and started again (another only while one has not ended yet).
    private readonly List<TalCoroutine> _sendRoutines = new();

    // The report on its way, so that a quitting app can wait for its answer and take it exactly once.
    private WebRequest? _requestInFlight;
    private bool _sendAfterInitializationPending;
    private readonly Func<bool> _isBusyForQuit;

    /// <summary>The service's "do not resend": the report cannot be taken as it is, and never will be.</summary>
    private const int DoNotResendCode = 2;

    public TalGmPlayerProgress(bool persistentProgressEnabled)
    {
        _playerProgressCollection = new PlayerProgressCollection();
        _isPersistent = persistentProgressEnabled;
        // Read before anything runs: starting "GameStart" below writes the running steps in persistent mode.
        var storedNonFinalized = _isPersistent && PlayerPrefs.HasKey(NonFinalizedPlayerProgressKey)
            ? PlayerPrefs.GetString(NonFinalizedPlayerProgressKey)
            : null;
        TalGm.DoAfterInitialized((_, gameSettings) => _isTrackProgressActive = gameSettings.TrackProgress);
        TalGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        TalGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        TalGmControllerBase.ApplicationQuit += OnApplicationQuit;
        _isBusyForQuit = () => IsSending;
        Application.AddQuitWork(_isBusyForQuit);

        _nonFinalizedProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _finalizedPlayerProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _waitingToBeSentProgressList = new List<PlayerProgress>();

        if (!_gameStartTracked) StartProgress(GameStartStepName);

        if (PlayerPrefs.HasKey(PlayerProgressKey))
        {
            var stored = ReadDictionary(PlayerProgressKey, PlayerPrefs.GetString(PlayerProgressKey));
            if (stored != null)
            {
                _finalizedPlayerProgressDictionary = stored;
                SendProgress();
            }
        }

        if (storedNonFinalized != null)
        {
            // Restored steps have a stopped clock and keep their stored seconds.
            var stored = ReadDictionary(NonFinalizedPlayerProgressKey, storedNonFinalized);
            if (stored != null) _nonFinalizedProgressDictionary = stored;
            StoreNonFinalizedProgress();
        }
    }

    public TalLog Log { get; } = new("TalGm", DebugLevels.Debug);

    /// <summary>Whether a progress report is on its way or about to leave (its routine runs).</summary>
    public bool IsSending => CoroutineController.IsCoroutineRunning(SendCoroutineKey);

    /// <summary>Finished steps not yet taken by the service, in the order they will be sent (copies).</summary>
    public IReadOnlyList<PlayerProgress> PendingProgress
    {
        get
        {
            var list = new List<PlayerProgress>(_finalizedPlayerProgressDictionary.Count + _waitingToBeSentProgressList.Count);
            foreach (var pair in PendingDictionary()) list.Add(pair.Value);
            return list;
        }
    }

    /// <summary>The tracker's own level counter (1 at first, one up per succeeded level).</summary>
    public int CurrentLevel => _progressLevel;

    private static bool _gameStartTracked
    {
        get => PlayerPrefs.GetInt(GameStartKey, 0) == 1;
        set => PlayerPrefs.SetInt(GameStartKey, value ? 1 : 0);
    }

    private static int _progressLevel
    {
        get => PlayerPrefs.GetInt(ProgressLevel, 1);
        set => PlayerPrefs.SetInt(ProgressLevel, value);
    }

    /// <summary>"L" and the level, at least three digits: L001, L042, L1234.</summary>
    public static string LevelStepName(int level)
    {
        // Asked at every start, pause, resume and stop of a level: each name is made once.
        lock (StepNames)
        {
            if (StepNames.TryGetValue(level, out var name)) return name;
            name = "L" + level.ToString("D3", CultureInfo.InvariantCulture);
            if (StepNames.Count < 4096) StepNames.Add(level, name);
            return name;
        }
    }

    private static readonly Dictionary<int, string> StepNames = new();

    public void StartProgress() => StartProgress(_progressLevel);

    /// <summary>Starts the level's step; the first level start also ends the "GameStart" step.</summary>
    public void StartProgress(int level)
    {
        if (level <= 0)
        {
            Log.Error(InvalidLevelMessage);
            return;
        }
        if (!_gameStartTracked)
        {
            _gameStartTracked = true;
            StopProgress(GameStartStepName, 1);
        }
        StartProgress(LevelStepName(level));
    }

    public void PauseProgress() => PauseProgress(_progressLevel);

    public void PauseProgress(int level)
    {
        if (level <= 0)
        {
            Log.Error(InvalidLevelMessage);
            return;
        }
        PauseProgress(LevelStepName(level));
    }

    public void ResumeProgress() => ResumeProgress(_progressLevel);

    public void ResumeProgress(int level)
    {
        if (level <= 0)
        {
            Log.Error(InvalidLevelMessage);
            return;
        }
        ResumeProgress(LevelStepName(level));
    }

    /// <summary>Stops the current level's step: 0 failed, 1 succeeded, 2 failed but the level counter still moves on.</summary>
    public void StopProgress(int status) => StopProgress(_progressLevel, status);

    public void StopProgress(int level, int status)
    {
        if (status is >= 0 and <= 2 && level > 0)
        {
            StopProgress(LevelStepName(level), status);
            return;
        }
        Log.Error(status is < 0 or > 2 ? InvalidStatusMessage : InvalidLevelMessage);
    }

    private void StartProgress(string stepName)
    {
        var progress = new PlayerProgress(stepName);
        // The keys the step can end under are made now, not in the frame that ends it.
        _ = PlayerProgress.KeyOf(stepName, 0);
        _ = PlayerProgress.KeyOf(stepName, 1);
        if (Log.IsEnabled(DebugLevels.Debug)) Log.Debug("Progress Started: " + stepName);
        if (!_nonFinalizedProgressDictionary.TryGetValue(stepName, out var existing))
        {
            _nonFinalizedProgressDictionary.Add(stepName, progress);
        }
        else if (_isPersistent)
        {
            // A step restored from an earlier run carries on where it was.
            existing.Resume();
        }
        else
        {
            Log.Error("Same progress with key: " + stepName + "is ALREADY being tracked!");
            return;
        }
        StoreNonFinalizedProgress();
    }

    private void PauseProgress(string stepName)
    {
        var progress = GetNonFinalizedProgress(stepName, "PauseProgress");
        progress?.Pause();
    }

    private void ResumeProgress(string stepName)
    {
        var progress = GetNonFinalizedProgress(stepName, "ResumeProgress");
        progress?.Resume();
    }

    private void StopProgress(string stepName, int status)
    {
        var progress = GetNonFinalizedProgress(stepName, "StopProgress");
        if (progress == null) return;
        if (Log.IsEnabled(DebugLevels.Debug))
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        progress.Finalize(status == 1 ? 1 : 0);
        _nonFinalizedProgressDictionary.Remove(stepName);

        if (CoroutineController.IsCoroutineRunning(SendCoroutineKey))
        {
            _waitingToBeSentProgressList.Add(progress);
            StoreProgress();
        }
        else
        {
            AddToFinalized(progress);
            StoreProgress();
            SendProgress();
        }
        // A stopped step must not come back as running from the stored copy after a restart.
        StoreNonFinalizedProgress();

        if ((status == 1 || status == 2) && stepName.Contains('L', StringComparison.Ordinal)) _progressLevel += 1;
    }

    private PlayerProgress? GetNonFinalizedProgress(string stepName, string operation)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var progress)) return progress;
        var message = "Player progress with key " + stepName + " does NOT exist!";
        Log.Error(message, "GetNonFinalizedProgress");
        Log.Error(message, operation);
        return null;
    }

    /// <summary>Aggregates under the step's key: one record per step and outcome, counts and seconds summed.</summary>
    private void AddToFinalized(PlayerProgress progress)
    {
        if (_finalizedPlayerProgressDictionary.TryGetValue(progress.Key, out var existing))
        {
            existing.stepCount += progress.stepCount;
            existing.stepDuration += progress.stepDuration;
        }
        else
        {
            _finalizedPlayerProgressDictionary.Add(progress.Key, progress);
        }
    }

    private void SendProgress()
    {
        var list = _playerProgressCollection.ProgressList;
        list.Clear();
        foreach (var pair in _finalizedPlayerProgressDictionary) list.Add(pair.Value);
        if (list.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }
        // The request text is made from the list when the routine takes its first step: until then
        // no step can join these (they wait while the routine runs).
        CoroutineController.StartReused(FreeSendRoutine(), false);
    }

    private TalCoroutine FreeSendRoutine()
    {
        foreach (var routine in _sendRoutines)
            if (routine.CanStart) return routine;
        var made = new TalCoroutine(SendCoroutineKey, new SendProgressRoutine(this));
        _sendRoutines.Add(made);
        return made;
    }

    /// <summary>
    /// The send routine's first step: the request on its way, or null when there is nothing to
    /// wait for (the service not ready yet, or progress tracking switched off).
    /// </summary>
    private WebRequest? BeginSend()
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("TalGm is NOT Initialized yet!");
            // Once is enough: everything finished until then goes with that one report.
            if (!_sendAfterInitializationPending)
            {
                _sendAfterInitializationPending = true;
                TalGm.DoAfterInitialized(() =>
                {
                    _sendAfterInitializationPending = false;
                    SendProgress();
                });
            }
            StoreProgress();
            return null;
        }
        if (!_isTrackProgressActive)
        {
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingToBeSentProgressList.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            _nonFinalizedProgressDictionary.Clear();
            DeleteStoredProgress();
            return null;
        }

        var request = CreateRequest(JsonUtility.ToJson(_playerProgressCollection));
        _requestInFlight = request;
        return request;
    }

    /// <summary>The send routine's last step, once the request has its answer.</summary>
    private void EndSend(WebRequest request)
    {
        // A quitting app may have taken the answer already.
        if (_requestInFlight == request) HandleAnswer(request, scheduleFollowUp: true);
    }

    /// <summary>
    /// One report's way: <see cref="BeginSend"/>, the wait for the answer, <see cref="EndSend"/>.
    /// Written out rather than as an iterator so that it can be reset and started again.
    /// </summary>
    private sealed class SendProgressRoutine : IEnumerator
    {
        private readonly TalGmPlayerProgress _owner;
        private WebRequest? _request;
        private object? _current;
        private int _step;

        public SendProgressRoutine(TalGmPlayerProgress owner) => _owner = owner;

        public object? Current => _current;

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 2;
                    _request = _owner.BeginSend();
                    if (_request == null) return false;
                    _current = _request.SendWebRequest();
                    _step = 1;
                    return true;
                case 1:
                    _step = 2;
                    var request = _request!;
                    _request = null;
                    _current = null;
                    _owner.EndSend(request);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            _step = 0;
            _request = null;
            _current = null;
        }
    }

    private WebRequest CreateRequest(string text)
    {
        // The request carries the bare array of steps: {"ProgressList":[...]} without its wrapper.
        var progress = text.Replace(ProgressListMember, "", StringComparison.Ordinal);
        progress = progress.Length >= 2 ? progress[1..^1] : "";
        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId);
        form.AddField("progress", progress);
        var request = WebRequest.Post(string.Format(CultureInfo.InvariantCulture, "{0}/updatePlayerProgress", TalGm.TalGmTrackerUrl), form);
        request.chunkedTransfer = false;
        request.useHttpContinue = false;
        request.timeout = RequestTimeout;
        Log.Debug("Sending UpdatePlayerProgress request");
        return request;
    }

    /// <summary>
    /// Takes the answer to the report in flight. Only a 200 whose body is a JSON object without
    /// "ServerReturnCode" -1 lets the reported steps go; anything else (no answer, another status,
    /// a body that is not a JSON object) keeps them stored and tries again later.
    /// </summary>
    private void HandleAnswer(WebRequest request, bool scheduleFollowUp)
    {
        _requestInFlight = null;
        TalGmHelper.GetServerResult(request.text, out var result);
        bool delivered = request.responseCode == 200 && result != null && !TalGmHelper.HasReturnCodeMinusOne(result);
        if (!delivered && result != null && TalGmHelper.HasReturnCode(result, DoNotResendCode))
        {
            // Sending it again would be answered the same way for ever, and every later level would
            // join it: the batch is dropped, and said so.
            var steps = new List<string>();
            foreach (var pair in _finalizedPlayerProgressDictionary) steps.Add(pair.Value.stepName + " (status " + pair.Value.status.ToString(CultureInfo.InvariantCulture) + ")");
            EngineLog.LogWarning("TalGm: the service refused the progress report for good (ServerReturnCode 2, HTTP " +
                request.responseCode.ToString(CultureInfo.InvariantCulture) + "); dropped the steps " + string.Join(", ", steps));
            delivered = true;
        }
        if (!delivered)
        {
            // Retried every 10 s while the service is away: no message unless it is shown.
            if (Log.IsEnabled(DebugLevels.Error))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}",
                    request.responseCode, request.text));
            }
            if (scheduleFollowUp) CoroutineController.DoAfterGivenTime(RetryInterval, SendProgress, RetryCoroutineKey, overrideIfExists: true);
        }
        else
        {
            _finalizedPlayerProgressDictionary.Clear();
            DeleteStoredProgress();
        }

        foreach (var waiting in _waitingToBeSentProgressList)
        {
            Log.Debug("Adding Waiting Progress: " + waiting.Key + " to Finalized Dictionary");
            AddToFinalized(waiting);
        }
        _waitingToBeSentProgressList.Clear();
        StoreProgress();

        if (delivered && scheduleFollowUp && _finalizedPlayerProgressDictionary.Count > 0) CoroutineController.DoAfterFixedUpdate(SendProgress);
    }

    /// <summary>
    /// Keeps every finished step that the service has not taken, the ones waiting for the answer in
    /// flight included, so that nothing is lost when the process ends at any moment.
    /// </summary>
    private void StoreProgress()
    {
        if (_finalizedPlayerProgressDictionary.Count == 0 && _waitingToBeSentProgressList.Count == 0)
        {
            PlayerPrefs.DeleteKey(PlayerProgressKey);
            return;
        }
        PlayerPrefs.SetStringUtf8(PlayerProgressKey, _recordWriter.WritePending(_finalizedPlayerProgressDictionary, _waitingToBeSentProgressList));
    }

    private SerializableDictionary<string, PlayerProgress> PendingDictionary()
    {
        var pending = new SerializableDictionary<string, PlayerProgress>();
        foreach (var pair in _finalizedPlayerProgressDictionary) pending.Add(pair.Key, pair.Value.Copy());
        foreach (var waiting in _waitingToBeSentProgressList)
        {
            if (pending.TryGetValue(waiting.Key, out var existing))
            {
                existing.stepCount += waiting.stepCount;
                existing.stepDuration += waiting.stepDuration;
            }
            else
            {
                pending.Add(waiting.Key, waiting.Copy());
            }
        }
        return pending;
    }

    private void DeleteStoredProgress()
    {
        PlayerPrefs.DeleteKey(PlayerProgressKey);
        StoreNonFinalizedProgress();
    }

    /// <summary>Persistent mode: the running steps as they stand (their seconds up to the last pause).</summary>
    private void StoreNonFinalizedProgress()
    {
        if (!_isPersistent) return;
        if (_nonFinalizedProgressDictionary.Count == 0) PlayerPrefs.DeleteKey(NonFinalizedPlayerProgressKey);
        else PlayerPrefs.SetStringUtf8(NonFinalizedPlayerProgressKey, _recordWriter.Write(_nonFinalizedProgressDictionary));
    }

    private SerializableDictionary<string, PlayerProgress>? ReadDictionary(string key, string text)
    {
        try
        {
            return JsonUtility.FromJson<SerializableDictionary<string, PlayerProgress>>(text);
        }
        catch (ArgumentException e)
        {
            // Unreadable: nothing can be made of it, and keeping it would fail the same way every start.
            Log.Error("Stored progress under " + key + " can NOT be read: " + e.Message);
            PlayerPrefs.DeleteKey(key);
            return null;
        }
    }

    private void OnPauseStateChanged(bool paused)
    {
        if (paused) PauseAll();
        else ResumeAll();
    }

    private void OnFocusStateChanged(bool hasFocus)
    {
        if (hasFocus) ResumeAll();
        else PauseAll();
    }

    private void PauseAll()
    {
        if (_isPersistent)
        {
            foreach (var pair in _nonFinalizedProgressDictionary) pair.Value.SaveDuration();
            StoreNonFinalizedProgress();
        }
        foreach (var pair in _nonFinalizedProgressDictionary) pair.Value.Pause();
    }

    private void ResumeAll()
    {
        foreach (var pair in _nonFinalizedProgressDictionary) pair.Value.Resume();
    }

    /// <summary>
    /// The desktop quits without pausing first: running steps are kept as on a pause (persistent
    /// mode), and finished steps get one bounded chance to reach the service. Waiting for the answer
    /// matters as much as sending: a report that left without its answer being taken would be sent
    /// again at the next start.
    /// </summary>
    private void OnApplicationQuit()
    {
        try
        {
            if (_isPersistent) PauseAll();
            DeliverBeforeQuit();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, nameof(TalGmPlayerProgress));
        }
    }

    /// <summary>
    /// Sends what is finished and not yet taken, without waiting: the host keeps running frames
    /// while <see cref="IsSending"/> holds (up to its bound), so the answer is taken by the send
    /// routine as at any other time, and the window stays alive meanwhile.
    /// </summary>
    private void DeliverBeforeQuit()
    {
        if (!TalGm.IsInitialized || !_isTrackProgressActive) return;
        if (IsSending || _finalizedPlayerProgressDictionary.Count == 0 && _waitingToBeSentProgressList.Count == 0) return;
        if (CoroutineController.Coroutines.ContainsKey(RetryCoroutineKey)) CoroutineController.StopCoroutine(RetryCoroutineKey);
        foreach (var waiting in _waitingToBeSentProgressList) AddToFinalized(waiting);
        _waitingToBeSentProgressList.Clear();
        SendProgress();
    }

    /// <summary>Stops listening to the app (a fresh client in the same process, as tests start).</summary>
    internal void Dispose()
    {
        TalGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        TalGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
        TalGmControllerBase.ApplicationQuit -= OnApplicationQuit;
        Application.RemoveQuitWork(_isBusyForQuit);
    }
}
