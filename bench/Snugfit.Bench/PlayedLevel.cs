using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexGM;

namespace Snugfit.Bench;

/// <summary>
/// A shipped level played by the bot once, recorded as the pointer it left for each frame, and then
/// replayed in fresh runs of the real scene on the headless host: seeded random numbers, no network
/// and the virtual clock make every replay do exactly the same work. The bot plays the level before
/// it first, so what is measured is a level in a scene that has played one already (pools and
/// first-use buffers filled, as from the second level of a session on); the recording runs from the
/// scene's first frame to the frame in which the measured level's result screen hands back (the
/// coins collected), and that level is playable from <see cref="PlayableFrame"/> on.
/// </summary>
public sealed class PlayedLevel : IDisposable
{
    private const int Seed = 20261225;
    private readonly List<(Vector2 Position, bool Held)> _pointer = new();
    private readonly int _level;
    private string _data = "";
    private int _endedAt = -1;
    private int _ended;
    private int _frame;

    // The level list repeats every ten levels: the run starts one level before the measured one.
    private const int LevelsInList = 10;

    public HeadlessHost? Host { get; private set; }

    /// <summary>The first frame in which the level is on show and can be touched.</summary>
    public int PlayableFrame { get; private set; } = -1;

    /// <summary>The frame after which the level and its result screen were over.</summary>
    public int EndFrame { get; private set; } = -1;

    public int PlayedFrames => EndFrame - PlayableFrame;

    private PlayedLevel(int level) => _level = level;

    /// <summary>Plays <paramref name="level"/> with the bot once and keeps its pointer path.</summary>
    public static PlayedLevel Record(int level)
    {
        var played = new PlayedLevel(level);
        var host = played.StartRun();
        var bot = new SceneObject("Autoplay");
        Scene.DontDestroyOnLoad(bot);
        var driver = bot.AddComponent<AutoplayDriver>();
        driver.Begin(2, AutoplayPacing.Fast);
        while (played._endedAt < 0 && played._frame < 60 * 180)
        {
            played.NoteProgress();
            host.Frame();
            played.NoteEnd();
            played._frame++;
            played._pointer.Add((driver.Pointer.Position, driver.Pointer.Held));
        }
        if (played._endedAt < 0 || played.PlayableFrame < 0) throw new InvalidOperationException($"the bot did not finish level {level}");
        played.EndFrame = played._endedAt;
        played.EndRun();
        return played;
    }

    /// <summary>A fresh run of the scene, stepped through the recording up to (not including) <paramref name="frame"/>.</summary>
    public HeadlessHost ReplayTo(int frame)
    {
        EndRun();
        var host = StartRun();
        AdvanceTo(frame);
        return host;
    }

    /// <summary>Runs the recorded frames from where the replay is up to (not including) <paramref name="frame"/>.</summary>
    public void AdvanceTo(int frame)
    {
        var host = Host ?? throw new InvalidOperationException("no replay is running");
        while (_frame < frame)
        {
            var (position, held) = _frame == 0 ? (Vector2.Zero, false) : _pointer[_frame - 1];
            if (held) host.Input.Press(position);
            else host.Input.Release(position);
            NoteProgress();
            host.Frame();
            NoteEnd();
            _frame++;
        }
    }

    /// <summary>
    /// Makes the level after the measured one ready now (read and copied in inactive, as the result
    /// screen would over its frames), so that a measured window from here on holds the played level
    /// and its result screen without the next level's creation; the replay itself is unchanged (the
    /// copy is inactive, and the result screen finds it ready).
    /// </summary>
    public void MakeNextLevelAhead()
    {
        if (Host == null) throw new InvalidOperationException("no replay is running");
        var game = InGameController.Instance ?? throw new InvalidOperationException("no game controller");
        game.PrepareLevelNow(PlayerData.Instance.PlayerLevel + 1);
        if (game.Preparation.Prepared == null) throw new InvalidOperationException("the next level could not be made ahead");
    }

    /// <summary>Throws when a replay did not end the level in the same frame as the recording.</summary>
    public void CheckSameAsRecorded()
    {
        if (_frame >= EndFrame && _endedAt != EndFrame)
            throw new InvalidOperationException($"the replay ended the level at frame {_endedAt}, the recording at {EndFrame}: the runs differ");
    }

    private HeadlessHost StartRun()
    {
        // What earlier runs left is collected and finalized now, not on the finalizer thread
        // during this run's measured frames (where a collection made by level creation would run it).
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        EngineLog.WriteToConsole = false;
        Application.ResetQuitRequest();
        Application.ForceReachability(NetworkReachability.NotReachable);
        Snugfit.Engine.Random.InitState(Seed);
        _data = Path.Combine(Path.GetTempPath(), "snugfit-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        PlayerPrefs.Open(Path.Combine(_data, "prefs.db"));
        PlayerPrefs.SetInt("PlayerLevel", _level + LevelsInList - 1);
        PlayerPrefs.Save();
        PlayerData.ResetDeclarations();
        TalGmControllerBase.ResetGate();
        var host = new HeadlessHost(540, 960);
        Application.persistentDataPath = _data;
        GameScene.Build(new AppOptions { ServiceUrl = "http://127.0.0.1:9" });
        _lastLevel = null;
        _frame = 0;
        _endedAt = -1;
        _ended = 0;
        Host = host;
        return host;
    }

    private void NoteProgress()
    {
        if (PlayableFrame < 0 && _ended == 1 && InGameController.Instance?.CurrentLevel != null &&
            TalvexNavigation.Nav.Panel?.ActiveView?.ContentType == GameContentTypes.InGamePanel)
            PlayableFrame = _frame;
    }

    // A level's end is seen from outside, as the game lets its level go in the frame that reports
    // the end (the result screen's hand-back), rather than through a handler on the game's end
    // event: one more subscriber there would make the game's own per-level subscription allocate
    // a handler list, which a player's game does not.
    private Game.Scripts.Behaviours.LevelBehaviour? _lastLevel;

    private void NoteEnd()
    {
        var level = InGameController.Instance?.CurrentLevel;
        if (_lastLevel != null && !ReferenceEquals(level, _lastLevel))
        {
            _ended++;
            if (_ended == 2 && _endedAt < 0) _endedAt = _frame + 1;
        }
        _lastLevel = level;
    }

    private void EndRun()
    {
        if (Host == null) return;
        _lastLevel = null;
        var world = Host.World;
        Host.Dispose();
        // The run's simulation is freed here, not by its finalizer in a later run's frames.
        foreach (var system in world.Systems)
            if (system is IDisposable disposable) disposable.Dispose();
        Host = null;
        PlayerPrefs.Close();
        Application.ForceReachability(null);
        Application.ResetQuitRequest();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    public void Dispose() => EndRun();
}
