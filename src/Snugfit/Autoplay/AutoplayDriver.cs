using System.Globalization;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Snugfit;

/// <summary>
/// Plays a given number of levels and then quits with one summary line. The playing is done by an
/// <see cref="AutoplayPlayer"/> through a simulated pointer that takes over the game's input. A level
/// that does not end within two minutes of game time ends the run as stuck.
/// </summary>
public class AutoplayDriver : Component
{
    public const float StuckAfterSeconds = 120f;
    public const float IdleReportAfterSeconds = 20f;

    private int _target;
    private int _completed;
    private double _levelStartedAt;
    // Since when the bot waits for a level to show (start-up, the fade, loading the next level).
    private double _waitingSince;
    private bool _inLevel;
    private string? _mem10;
    private string? _mem100;
    private bool _idleReported;
    private bool _finishing;
    private double _finishBy;

    /// <summary>Most real seconds the run waits, after its last level, for the next one to show.</summary>
    public const float ShowNextLevelSeconds = 5f;

    public int Completed => _completed;
    public int ExitCode { get; private set; }
    public string? SummaryLine { get; private set; }

    /// <summary>What the bot is doing now, for the stuck line.</summary>
    public Func<string>? DescribeActivity { get; set; }

    /// <summary>Levels after which the bot stops acting (crash tests); -1 never.</summary>
    public int IdleAfter { get; set; } = -1;

    /// <summary>True while the bot must not touch anything.</summary>
    public bool IsIdle => IdleAfter >= 0 && _completed >= IdleAfter;

    /// <summary>The pointer the bot plays with; it takes over the game's input while the bot runs.</summary>
    public SimulatedInput Pointer { get; } = new();

    public AutoplayPlayer? Player { get; private set; }

    /// <summary>Share of careless moves (0 to 1) when asked for; the summary line then counts them.</summary>
    public double? MistakeShare { get; set; }

    public void Begin(int levels, AutoplayPacing? pacing = null)
    {
        _target = levels;
        Player = new AutoplayPlayer(Pointer, pacing ?? AutoplayPacing.Fast, MistakeShare ?? 0);
        DescribeActivity ??= () => Player.Activity;
        Input.Override = Pointer;
        _waitingSince = Time.timeAsDouble;
        InGameController.GameStarted += OnStarted;
        InGameController.GameEnded += OnEnded;
    }

    protected override void OnDestroy()
    {
        InGameController.GameStarted -= OnStarted;
        InGameController.GameEnded -= OnEnded;
        if (ReferenceEquals(Input.Override, Pointer)) Input.Override = null;
    }

    private void OnStarted()
    {
        _inLevel = true;
        _levelStartedAt = Time.timeAsDouble;
    }

    private void OnEnded(bool success)
    {
        _inLevel = false;
        _waitingSince = Time.timeAsDouble;
        _completed++;
        if (_completed == 10) _mem10 = MeasureMegabytes();
        if (_completed == 100) _mem100 = MeasureMegabytes();
        if (_completed < _target || _finishing) return;
        // The loop does its bookkeeping (level number, save) after this, and then tears the level
        // down and brings in the next one. The run ends once that one is on show, so the last
        // picture of a run is a table ready to play, not an empty one.
        _finishing = true;
        _finishBy = Time.realtimeSinceStartupAsDouble + ShowNextLevelSeconds;
        Pointer.Release();
    }

    private bool NextLevelOnShow =>
        _inLevel && CrossfadeBehaviour.Instance is { } fade && !fade.gameObject.activeSelf && !CameraController.IsBlending;

    protected override void Update()
    {
        if (SummaryLine != null) return;
        // Asked to quit from outside (a signal): the frames that take the last answers are not for playing on.
        if (Application.IsQuitRequested)
        {
            Pointer.Release();
            return;
        }
        if (_finishing)
        {
            if (NextLevelOnShow || Time.realtimeSinceStartupAsDouble >= _finishBy) Finish();
            return;
        }
        if (IsIdle && _inLevel && !_idleReported && Time.timeAsDouble - _levelStartedAt > IdleReportAfterSeconds)
        {
            // Long enough for the periodic stat save to have run since the last level ended.
            _idleReported = true;
            Console.Out.WriteLine($"autoplay: idle in level {PlayerData.Instance.PlayerLevel}");
            Console.Out.Flush();
        }
        if (IsIdle)
        {
            Pointer.Release();
            return;
        }
        Player?.Step();
        // The bot gives up at once on what a player could not do either: something it needs is cut
        // off the screen, or the held item is not drawn where the pointer holds it. A level that never
        // shows (it cannot be loaded, the loop hangs) is as stuck as one that never ends.
        var seenStuck = Player?.StuckAt;
        bool stuckLoading = !_inLevel && Time.timeAsDouble - _waitingSince > StuckAfterSeconds;
        if (seenStuck != null || stuckLoading || (_inLevel && Time.timeAsDouble - _levelStartedAt > StuckAfterSeconds))
        {
            _inLevel = false;
            _waitingSince = double.MaxValue;
            var level = PlayerData.Instance.PlayerLevel;
            var what = seenStuck ?? (stuckLoading ? "loading the level" : DescribeActivity?.Invoke() ?? "waiting for the level to end");
            SummaryLine = $"autoplay: stuck in level {level} at {what}";
            ExitCode = 1;
            Console.Out.WriteLine(SummaryLine);
            Application.Quit();
        }
    }

    private void Finish()
    {
        VelStats.PlayerStats.SaveDirtyStats();
        var line = string.Format(CultureInfo.InvariantCulture, "autoplay: {0} levels completed, level {1}, coins {2}",
            _completed, PlayerData.Instance.PlayerLevel, PlayerData.Instance.CurrencyAmount);
        if (_mem10 != null) line += ", mem10 " + _mem10 + " MB";
        if (_mem100 != null) line += ", mem100 " + _mem100 + " MB";
        if (MistakeShare != null) line += ", mistakes " + (Player?.Mistakes ?? 0).ToString(CultureInfo.InvariantCulture);
        SummaryLine = line;
        Console.Out.WriteLine(line);
        Application.Quit();
    }

    /// <summary>Raised in the frame the bot takes its memory snapshot (two forced full collections).</summary>
    public static event Action? MeasuringMemory;

    private static string MeasureMegabytes()
    {
        MeasuringMemory?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(true) / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
