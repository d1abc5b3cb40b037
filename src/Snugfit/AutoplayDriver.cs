using System.Globalization;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Snugfit;

/// <summary>
/// Plays a given number of levels and then quits with one summary line. A level that does not end
/// within two minutes of game time ends the run as stuck.
/// </summary>
public class AutoplayDriver : Component
{
    public const float StuckAfterSeconds = 120f;
    public const float IdleReportAfterSeconds = 20f;

    private int _target;
    private int _completed;
    private double _levelStartedAt;
    private bool _inLevel;
    private string? _mem10;
    private string? _mem100;

    public int Completed => _completed;
    public int ExitCode { get; private set; }
    public string? SummaryLine { get; private set; }

    /// <summary>What the bot is doing now, for the stuck line.</summary>
    public Func<string>? DescribeActivity { get; set; }

    /// <summary>Levels after which the bot stops acting (crash tests); -1 never.</summary>
    public int IdleAfter { get; set; } = -1;

    /// <summary>True while the bot must not touch anything.</summary>
    public bool IsIdle => IdleAfter >= 0 && _completed >= IdleAfter;

    private bool _idleReported;

    public void Begin(int levels)
    {
        _target = levels;
        InGameController.GameStarted += OnStarted;
        InGameController.GameEnded += OnEnded;
    }

    protected override void OnDestroy()
    {
        InGameController.GameStarted -= OnStarted;
        InGameController.GameEnded -= OnEnded;
    }

    private void OnStarted()
    {
        _inLevel = true;
        _levelStartedAt = Time.timeAsDouble;
    }

    private void OnEnded(bool success)
    {
        _inLevel = false;
        _completed++;
        if (_completed == 10) _mem10 = MeasureMegabytes();
        if (_completed == 100) _mem100 = MeasureMegabytes();
        if (_completed >= _target) CoroutineDoneNextFrame();
    }

    private void CoroutineDoneNextFrame()
    {
        // The loop finishes its bookkeeping (level number, save) inside this same call chain; the
        // stored values are read on the next frame.
        _finishPending = true;
    }

    private bool _finishPending;

    protected override void Update()
    {
        if (_finishPending)
        {
            _finishPending = false;
            Finish();
            return;
        }
        if (IsIdle && _inLevel && !_idleReported && Time.timeAsDouble - _levelStartedAt > IdleReportAfterSeconds)
        {
            // Long enough for the periodic stat save to have run since the last level ended.
            _idleReported = true;
            Console.Out.WriteLine($"autoplay: idle in level {PlayerData.Instance.PlayerLevel}");
            Console.Out.Flush();
        }
        if (IsIdle) return;
        TakeReward();
        if (_inLevel && Time.timeAsDouble - _levelStartedAt > StuckAfterSeconds)
        {
            _inLevel = false;
            var level = PlayerData.Instance.PlayerLevel;
            var what = DescribeActivity?.Invoke() ?? "waiting for the level to end";
            SummaryLine = $"autoplay: stuck in level {level} at {what}";
            ExitCode = 1;
            Console.Out.WriteLine(SummaryLine);
            Application.Quit();
        }
    }

    private readonly SimulatedInput _pointer = new();
    private int _pressFrames;
    private double _offeredAt = -1;
    public const float ClaimPauseSeconds = 1f;

    /// <summary>
    /// Presses the result screen's claim button through the simulated pointer, the way a player
    /// takes the coins: down on the button, up on the next frame.
    /// </summary>
    private void TakeReward()
    {
        if (_pressFrames > 0)
        {
            if (--_pressFrames == 0) _pointer.Release();
            return;
        }
        if (TalvexNavigation.Nav.Panel?.ActiveView is not Game.Scripts.Views.GameOverPanel panel) return;
        var button = panel.ClaimButton;
        if (button == null || !button.interactable || !button.gameObject.activeInHierarchy)
        {
            _offeredAt = -1;
            return;
        }
        // A moment to read the screen, as a player would.
        if (_offeredAt < 0) _offeredAt = Time.realtimeSinceStartupAsDouble;
        if (Time.realtimeSinceStartupAsDouble - _offeredAt < ClaimPauseSeconds) return;
        _offeredAt = -1;
        if (button.transform is not RectTransform rt) return;
        Input.Override = _pointer;
        var b = rt.GetScreenBounds();
        _pointer.Press(new System.Numerics.Vector2(b.x + b.width * 0.5f, b.y + b.height * 0.5f));
        _pressFrames = 2;
    }

    private void Finish()
    {
        VelStats.PlayerStats.SaveDirtyStats();
        var line = string.Format(CultureInfo.InvariantCulture, "autoplay: {0} levels completed, level {1}, coins {2}",
            _completed, PlayerData.Instance.PlayerLevel, PlayerData.Instance.CurrencyAmount);
        if (_mem10 != null) line += ", mem10 " + _mem10 + " MB";
        if (_mem100 != null) line += ", mem100 " + _mem100 + " MB";
        SummaryLine = line;
        Console.Out.WriteLine(line);
        Application.Quit();
    }

    private static string MeasureMegabytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(true) / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
