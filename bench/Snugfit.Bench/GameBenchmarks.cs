using BenchmarkDotNet.Attributes;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexGM;
using VelStats;

namespace Snugfit.Bench;

/// <summary>
/// The game as it runs: one headless frame of the real scene while a level sits idle, the
/// start-up from an empty world to the first frame in which the level can be touched, and the save
/// of every player stat to the preferences file.
/// </summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private HeadlessHost? _host;
    private string _data = "";

    private static HeadlessHost StartGame(string dataDir)
    {
        EngineLog.WriteToConsole = false;
        PlayerData.ResetDeclarations();
        TalGmControllerBase.ResetGate();
        var host = new HeadlessHost(540, 960);
        Application.persistentDataPath = dataDir;
        // No service here: the client falls back to its stored settings at once.
        GameScene.Build(new AppOptions { ServiceUrl = "http://127.0.0.1:9" });
        return host;
    }

    private static bool LevelIsPlayable() =>
        InGameController.Instance?.CurrentLevel != null &&
        TalvexNavigation.Nav.Panel?.ActiveView?.ContentType == GameContentTypes.InGamePanel;

    [GlobalSetup(Target = nameof(IdleLevelFrame))]
    public void SetupLevel() => SetUpLevelInPlay(offline: false);

    [GlobalSetup(Target = nameof(IdleLevelFrameOffline))]
    public void SetupLevelOffline() => SetUpLevelInPlay(offline: true);

    private void SetUpLevelInPlay(bool offline)
    {
        Application.ForceReachability(offline ? NetworkReachability.NotReachable : null);
        _data = Path.Combine(Path.GetTempPath(), "snugfit-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        PlayerPrefs.Open(Path.Combine(_data, "prefs.db"));
        _host = StartGame(_data);
        _host.RunUntil(LevelIsPlayable, 30);
        // Settle past everything that happens once after the level appears (physics asleep, pools
        // warm, the last start-up work in the first second) and through a full round of the
        // periodic work (the 15 s stat save, the 10 s retry of the start-up exchange), so what is
        // measured is what every later stretch of play does.
        _host.RunFrames(60 * 20);
    }

    /// <summary>
    /// One frame of a level left idle after 20 s on show (nothing awake, no pointer; the played level
    /// is in <see cref="PlayedLevelBenchmarks"/>): goal under 1 ms, 0 B. Without a
    /// service the client retries its start-up exchange every 10 s, one real HTTP request each
    /// time; what that request allocates is spread over the frames in between.
    /// </summary>
    [Benchmark]
    public void IdleLevelFrame() => _host!.Frame();

    /// <summary>
    /// The same with no network at all: the client waits for a connection instead of sending, so
    /// this is the frame of the game alone.
    /// </summary>
    [Benchmark]
    public void IdleLevelFrameOffline() => _host!.Frame();

    [GlobalCleanup(Targets = new[] { nameof(IdleLevelFrame), nameof(IdleLevelFrameOffline) })]
    public void CleanupLevel()
    {
        Application.ForceReachability(null);
        _host?.Dispose();
        PlayerPrefs.Close();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(StartUpToFirstPlayableFrame))]
    public void SetupStartUp()
    {
        _data = Path.Combine(Path.GetTempPath(), "snugfit-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        PlayerPrefs.Open(Path.Combine(_data, "prefs.db"));
    }

    /// <summary>Scene assembly, stat loading, gate, fade-in and level creation, in frames of 1/60 s.</summary>
    [Benchmark]
    public int StartUpToFirstPlayableFrame()
    {
        using var host = StartGame(_data);
        int frames = 0;
        while (!LevelIsPlayable() && frames < 600)
        {
            host.Frame();
            frames++;
        }
        return frames;
    }

    [IterationCleanup(Target = nameof(StartUpToFirstPlayableFrame))]
    public void CleanupStartUp()
    {
        PlayerPrefs.Close();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [GlobalSetup(Target = nameof(SaveAllStats))]
    public void SetupStats()
    {
        _data = Path.Combine(Path.GetTempPath(), "snugfit-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        PlayerPrefs.Open(Path.Combine(_data, "prefs.db"));
        _host = new HeadlessHost();
        PlayerData.ResetDeclarations();
        PlayerStats.Initialize(PlayerData.Stats);
    }

    private int _round;

    /// <summary>All six stats changed, then written to the SQLite file (each set committed).</summary>
    [Benchmark]
    public void SaveAllStats()
    {
        _round++;
        var p = PlayerData.Instance;
        p.CurrencyAmount = _round;
        p.PlayerLevel = _round + 1;
        p.FirstLevelCompleted = (_round & 1) == 0;
        p.Vibration = (_round & 1) == 1;
        p.LeaderboardLeagueIndex = _round % 5;
        p.LeaderboardPosition = _round % 50 + 1;
        PlayerStats.SaveDirtyStats();
    }

    [GlobalCleanup(Target = nameof(SaveAllStats))]
    public void CleanupStats()
    {
        _host?.Dispose();
        PlayerPrefs.Close();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
