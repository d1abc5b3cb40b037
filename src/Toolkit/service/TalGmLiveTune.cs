using System.Collections;
using System.Globalization;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexGM.Models;
using TalvexLog;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// Picks a graphics quality level from 1 (lowest) to 10 (full) by the frame rate the device really
/// achieves, so that slow machines render the 3D scene at a lower resolution. The level comes from
/// an earlier run's result, from the service's initialization answer, or from measuring; the app
/// controller turns each applied level into a render size. The final level, the frame rate before
/// and after and the device are reported to the service. Tuning starts only after a successful
/// initialization exchange, and only when both the local switch and the service allow it.
/// </summary>
public class TalGmLiveTune
{
    public const int SampleRate = 10;
    public const string QualitySettingKey = "qualitySetting";
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";

    private const int QuickTuneSampleCount = 30;
    private const int QuickTuneSampleRate = 15;
    private const int MinQualitySetting = 1;
    private const int MaxQualitySetting = 10;

    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source = LiveTuneSource.None;
    private int _receivedQualitySetting;
    private int _targetFps = 60;
    private readonly Dictionary<int, float> _previousSamples = new();
    private readonly TalGmFpsSampler _fpsSampler = new();
    private int _initialWidth;
    private int _initialHeight;
    private int _initialFps = -1;
    private float _fpsOnPreviousSnapshot = -1;
    private float _fpsOnlastSnapshot = -1;
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    private int _previousQualitySetting = 10;
    private int _currentQualitySetting = 10;
    private readonly int _minInitialFpsLimit = 20;
    private bool _disposed;

    public TalGmLiveTune()
    {
        TalGm.DoAfterInitialized((parameters, gameSettings) =>
        {
            if (!_disposed) OnInitialized(parameters, gameSettings);
        });
    }

    /// <summary>Raised each time a level is applied.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised when the final level is set (level, frame rate, where it came from).</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    public TalLog Log { get; } = new("TalGmLiveTune", DebugLevels.Debug);

    /// <summary>A final level is known; no more measurements are taken.</summary>
    public bool IsTuningCompleted { get; private set; }

    /// <summary>The display width when tuning started.</summary>
    public int InitialWidth => _initialWidth;

    /// <summary>The display height when tuning started.</summary>
    public int InitialHeight => _initialHeight;

    /// <summary>The level applied now (10 until a level is set).</summary>
    public int CurrentQualitySetting => _currentQualitySetting;

    /// <summary>The frame rate aimed at: 60, or 30 once the device proved slow.</summary>
    public int TargetFps => _targetFps;

    /// <summary>A snapshot has been taken and waits for <see cref="ApplyResult"/>.</summary>
    public bool HasUnappliedResult => _waitingForApplyResult;

    /// <summary>Where the final level came from.</summary>
    public LiveTuneSource Source => _source;

    /// <summary>Whether tuning may run: the local switch ("LiveTuneEnabled", on when absent) and the service's switch.</summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1) _isLiveTuneEnabled = PlayerPrefs.HasKey(LiveTuneEnabledKey) ? PlayerPrefs.GetInt(LiveTuneEnabledKey) : 1;
            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }
        set
        {
            _isLiveTuneEnabled = value ? 1 : 0;
            PlayerPrefs.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    /// <summary>One 2-second measurement at the current level; lowers the level when the device is slow.</summary>
    public void QuickTune()
    {
        if (!IsTunable()) return;
        Log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(QuickTuneSampleCount, QuickTuneSampleRate, average =>
        {
            if (_disposed) return;
            RecordSample(_currentQualitySetting, average);
            if (average / _targetFps > 0.75)
            {
                Log.Debug("Average FPS: " + Text(average) + ", No need to QuickTune!");
                return;
            }
            _initialFps = (int)average;
            int level = LevelFor(average);
            Log.Debug("QuickTune is finished. Average FPS: " + Text(average) + ", QualitySetting: " + Text(level));
            SetQualitySetting(level);
        });
    }

    /// <summary>Measures the average frame rate over <paramref name="duration"/> seconds; <see cref="ApplyResult"/> evaluates it.</summary>
    public void TakeSnapshot(int duration)
    {
        if (!IsTunable()) return;
        Log.Debug("Taking Snapshot");
        if (duration <= 0)
        {
            // Nothing would be measured; an average of no samples would read as a stalled device.
            Log.Warning("Snapshot duration must be at least 1 second. Snapshot will NOT be taken");
            return;
        }
        _fpsSampler.TakeSample(duration * SampleRate, SampleRate, average =>
        {
            if (_disposed) return;
            Log.Debug("## Average FPS: " + Text(average));
            RecordSample(_currentQualitySetting, average);
            if (!(_fpsOnlastSnapshot > 0) && _initialFps == -1)
            {
                _initialFps = (int)average;
                Log.Debug("Initial FPS: " + Text(_initialFps));
            }
            _waitingForApplyResult = true;
            _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
            _fpsOnlastSnapshot = average;
        });
    }

    /// <summary>Evaluates the last snapshot: moves the level up or down, or makes it final.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }
        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }
        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }
        _waitingForApplyResult = false;
        float last = _fpsOnlastSnapshot;
        if (last <= _minInitialFpsLimit || (_currentQualitySetting <= 5 && last <= 2 * _minInitialFpsLimit)) _targetFps = 30;

        float toTarget = last / _targetFps;
        float increase = (last - _fpsOnPreviousSnapshot) / _targetFps;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            toTarget, increase, _fpsOnPreviousSnapshot, _currentQualitySetting));
        int mid = (int)Math.Round((_previousQualitySetting + _currentQualitySetting) * 0.5, MidpointRounding.ToEven);

        if (toTarget > 0.9f && toTarget > 0.95 && increase > 0.3 && _fpsOnPreviousSnapshot >= 0)
        {
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            SetQualitySetting(mid == _currentQualitySetting ? _currentQualitySetting + 1 : mid);
        }
        else if (toTarget > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            FinalizeTuning(_currentQualitySetting);
        }
        else if (Math.Abs(increase) < 0.05)
        {
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Text(last));
            FinalizeTuning(_currentQualitySetting);
        }
        else if (increase < -0.2)
        {
            Log.Debug("Gone too bad, try lower value");
            SetQualitySetting(mid == _currentQualitySetting ? _currentQualitySetting - 1 : mid);
        }
        else if (increase < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(_previousQualitySetting);
            FinalizeTuning(_currentQualitySetting);
        }
        else
        {
            Log.Debug("Got better");
            int level = LevelFor(last);
            SetQualitySetting(level < _currentQualitySetting ? level : _currentQualitySetting - 1);
        }
    }

    /// <summary>
    /// Applies a level (clamped to 1..10). Asking for a level that was measured before means the
    /// search goes round in circles: the best measured level becomes final instead.
    /// </summary>
    public virtual void SetQualitySetting(int qualitySetting)
    {
        int level = Math.Clamp(qualitySetting, MinQualitySetting, MaxQualitySetting);
        if (level == _currentQualitySetting)
        {
            ApplyQualitySetting(level);
            return;
        }
        bool finalize = false;
        if (_previousSamples.ContainsKey(level))
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            int bestLevel = 0;
            float bestFps = 0;
            foreach (var (sampleLevel, fps) in _previousSamples)
            {
                if (fps <= bestFps) continue;
                bestLevel = sampleLevel;
                bestFps = fps;
            }
            Log.Debug("## BEST SAMPLE: QualitySetting: " + Text(bestLevel) + ", FPS: " + Text(bestFps));
            level = bestLevel;
            _fpsOnlastSnapshot = bestFps;
            finalize = true;
        }
        Log.Debug("Set QualitySetting: " + Text(level));
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = level;
        ApplyQualitySetting(level);
        if (finalize) FinalizeTuning(level);
    }

    /// <summary>Sends the performance report: the final level and the frame rate before and after.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineController.StartCoroutine(PerformanceReportRoutine(qualitySetting, initialFps, finalFps));

    private void OnInitialized(Dictionary<string, object?> parameters, TalGmGameSettings gameSettings)
    {
        _isLiveTuneEnabledFromGameSettings = gameSettings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled) return;
        RecordInitialResolution(Screen.width, Screen.height);
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            if (!_disposed) LoadConfig(parameters);
        });
    }

    private void LoadConfig(Dictionary<string, object?> parameters)
    {
        int stored = PlayerPrefs.GetInt(QualitySettingKey, -1);
        if (stored >= 0)
        {
            IsTuningCompleted = true;
            _receivedQualitySetting = stored;
            Log.Debug("Local Config will be applied. QualitySetting: " + Text(stored));
            ApplyConfig(stored);
            _isConfigApplied = true;
            return;
        }
        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }
        if (!parameters.TryGetValue(QualitySettingKey, out var value))
        {
            Log.Debug("Server did NOT return any QualitySetting");
        }
        else if (!int.TryParse(TalGmHelper.ValueText(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var remote))
        {
            Log.Error("Server returned MALFORMED QualitySetting");
        }
        else
        {
            _source = LiveTuneSource.Remote;
            _receivedQualitySetting = remote;
            Log.Debug("Received QualitySetting from Server. QualitySetting: " + Text(remote));
            ApplyConfig(remote);
            _isConfigApplied = true;
            return;
        }
        _isConfigApplied = false;
        QuickTune();
    }

    private void ApplyConfig(int level)
    {
        Log.Info("Config will be applied. QualitySetting: " + Text(level));
        SetQualitySetting(level);
    }

    private bool IsTunable()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }
        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }
        return true;
    }

    private void RecordSample(int level, float average)
    {
        if (!_previousSamples.TryAdd(level, average)) Log.Warning("Sample is ALREADY recorded");
    }

    /// <summary>The level a measured rate allows: 1 + 9 x the share of the target reached, to nearest (halves to even).</summary>
    private int LevelFor(float fps) =>
        Math.Clamp((int)Math.Round(fps * 9 / _targetFps + 1, MidpointRounding.ToEven), MinQualitySetting, MaxQualitySetting);

    private void ApplyQualitySetting(int level)
    {
        Application.targetFrameRate = _targetFps;
        QualitySettings.vSyncCount = 0;
        QualitySettingsApplied?.Invoke(level);
    }

    private void FinalizeTuning(int level)
    {
        // A loop found while stepping back has already settled on the best sample.
        if (IsTuningCompleted) return;
        IsTuningCompleted = true;
        float last = _fpsOnlastSnapshot;
        Log.Info("Best value for Quality Setting is: " + Text(level) + ", best FPS available: " + Text(last));
        PlayerPrefs.SetInt(QualitySettingKey, level);
        Application.targetFrameRate = (int)last;
        if (level != _receivedQualitySetting) _source = LiveTuneSource.Runtime;
        ReportPerformance(level, _initialFps, (int)last);
        TuningCompleted?.Invoke(level, (int)last, _source);
    }

    private IEnumerator PerformanceReportRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("TalGm is NOT Initialized yet!");
            yield break;
        }
        var config = TalGm.Config!;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            TalGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));
        var form = TalGm.CreateRequest();
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("qualitySetting", qualitySetting);
        form.AddField("initialFps", initialFps);
        form.AddField("finalFps", finalFps);
        using var request = WebRequest.Post(string.Format(CultureInfo.InvariantCulture, "{0}/performance", TalGm.TalGmTrackerUrl), form);
        request.chunkedTransfer = false;
        request.useHttpContinue = false;
        yield return request.SendWebRequest();

        if (request.responseCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Performance report REJECTED! responseCode: {0} errorCode: {1}",
                request.responseCode, request.text));
        }
        else if (TalGmHelper.GetServerResult(request.text, out _))
        {
            Log.Info("Performance report is sent!");
        }
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal void RecordInitialResolution(int width, int height)
    {
        _initialWidth = width;
        _initialHeight = height;
    }

    internal void RaiseQualitySettingsApplied(int level) => QualitySettingsApplied?.Invoke(level);

    /// <summary>Stops acting on the client's start (a fresh client in the same process, as tests start).</summary>
    internal void Dispose() => _disposed = true;
}
