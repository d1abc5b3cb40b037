using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexNavigation;
using TalvexUtils;

namespace Game.Scripts.Controllers;

/// <summary>Loads, starts, ends and disposes the current level.</summary>
public class InGameController : SingletonBehaviour<InGameController>
{
    /// <summary>Where the level templates are, under the content folder.</summary>
    public const string LevelFolder = "Levels/";

    // Handlers made once, at the first subscription, so unsubscribing makes no new delegate to compare.
    private Action<bool>? _onLevelCompletedHandler;

    [SerializeField] private List<string> _levelList = new();

    // Levels in a row that could not be loaded; the whole list failing stops the skipping.
    private int _failedInARow;

    public static event Action? GameStarted;
    public static event Action<bool>? GameEnded;

    /// <summary>The level in play was started over from the restart button (no result, no report).</summary>
    public static event Action? LevelReplayed;

    private bool _replaying;

    // The next level, made ready while the result screen (or at start the loading panel) is up.
    private readonly LevelPreparation _preparation = new();

    /// <summary>The level being made ready ahead of its turn.</summary>
    public LevelPreparation Preparation => _preparation;

    public IReadOnlyList<string> Levels => _levelList;
    public Behaviours.LevelBehaviour? CurrentLevel { get; private set; }

    /// <summary>True once this turn's win is stored (its result screen showed); the loop then does not count it again.</summary>
    public bool WinKept { get; private set; }

    /// <summary>The level names, set when the scene is assembled.</summary>
    public void SetLevelList(IEnumerable<string> names)
    {
        _levelList.Clear();
        _levelList.AddRange(names);
    }

    protected override void OnAwake() { }

    protected override void OnDestroy()
    {
        Behaviours.LevelBehaviour.Completed -= _onLevelCompletedHandler;
    }

    public void Initialize(Action? callback)
    {
        WinKept = false;
        var level = PlayerData.Instance.PlayerLevel;
        var template = GetLevelToLoad(level);
        if (template != null && TryStart(template, callback)) return;
        _preparation.Cancel();
        if (_levelList.Count == 0 || ++_failedInARow >= _levelList.Count)
        {
            // Nothing in the list can be played: the loading panel stays up rather than the level
            // number running away.
            EngineLog.LogError("InGameController: no level of the list can be loaded; the game waits on the loading panel");
            NoticeBanner.ShowNotice("No level could be loaded");
            Nav.Panel?.ChangePanel(GameContentTypes.LoadingPanel);
            return;
        }
        // One broken level must not stop the game: say so, count it as passed, and go on.
        NoticeBanner.ShowNotice($"Level {level} could not be loaded; on to the next one");
        WinLedger.SkipLevel();
        Initialize(callback);
    }

    private bool TryStart(Behaviours.LevelBehaviour template, Action? callback)
    {
        SceneObject? instance = null;
        try
        {
            // One line per level start, so a player's log names the level they were on.
            EngineLog.Log($"level {PlayerData.Instance.PlayerLevel}: {(template.Title.Length > 0 ? template.Title : template.name)}");
            // A level prepared ahead is only switched on; any other is created now.
            instance = _preparation.Take(template.gameObject);
            if (instance != null) Scene.ActivatePrepared(instance);
            else instance = Scene.Instantiate(template.gameObject);
            CurrentLevel = instance.GetComponent<Behaviours.LevelBehaviour>();
            CurrentLevel!.Initialize(() =>
            {
                _failedInARow = 0;
                Nav.Panel?.ChangePanel(GameContentTypes.InGamePanel);
                StartGame();
                callback?.Invoke();
            });
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.LogError($"InGameController: level template '{template.gameObject.name}' failed to start: {e.Message}");
            CurrentLevel = null;
            if (instance != null) Scene.Destroy(instance);
            return false;
        }
    }

    public void Dispose()
    {
        if (CurrentLevel == null) return;
        CurrentLevel.Dispose();
        Scene.Destroy(CurrentLevel.gameObject);
        CurrentLevel = null;
    }

    /// <summary>
    /// Starts making the level for <paramref name="playerLevel"/> ready, so that its turn only switches
    /// it on. A level number without a template prepares nothing; its turn reports it.
    /// </summary>
    public void PrepareLevel(int playerLevel)
    {
        if (LevelPath(playerLevel) is { } path) _preparation.Begin(this, path);
    }

    /// <summary>
    /// Makes the level for <paramref name="playerLevel"/> ready within this call rather than over the
    /// next frames; its later <see cref="PrepareLevel"/> keeps it.
    /// </summary>
    public void PrepareLevelNow(int playerLevel)
    {
        if (LevelPath(playerLevel) is { } path) _preparation.PrepareNow(path);
    }

    /// <summary>The content path of the level template for a level number, null when there is none.</summary>
    private string? LevelPath(int playerLevel) =>
        _levelList.Count == 0 || playerLevel < 1 ? null : PathOf(_levelList[(playerLevel - 1) % _levelList.Count]);

    // The content path of each level name, made once: a result screen asks for the next level's.
    private readonly Dictionary<string, string> _levelPaths = new(StringComparer.Ordinal);

    private string PathOf(string name)
    {
        if (_levelPaths.TryGetValue(name, out var path)) return path;
        path = LevelFolder + "Level_" + name;
        if (_levelPaths.Count < 4096) _levelPaths.Add(name, path);
        return path;
    }

    /// <summary>The level template for a level number: the list repeats once passed.</summary>
    public Behaviours.LevelBehaviour? GetLevelToLoad(int playerLevel)
    {
        if (_levelList.Count == 0)
        {
            EngineLog.LogError("InGameController: the level list is empty; no level can be loaded");
            return null;
        }
        if (playerLevel < 1)
        {
            EngineLog.LogError($"InGameController: level number {playerLevel} is below 1; no level can be loaded");
            return null;
        }
        var index = (playerLevel - 1) % _levelList.Count;
        var name = _levelList[index];
        var path = PathOf(name);
        var template = Resources.Load<SceneObject>(path);
        var level = template?.GetComponent<Behaviours.LevelBehaviour>();
        if (level == null) EngineLog.LogError($"InGameController: level '{name}' has no template at '{path}'");
        return level;
    }

    /// <summary>Whether the level in play can be started over now: it runs and has not been won.</summary>
    public bool CanReplay => CurrentLevel != null && !CurrentLevel.IsDestroyed && _playing && !_replaying;

    private bool _playing;

    /// <summary>
    /// Starts the level in play over from its beginning, behind the fade: a way out of any state
    /// that cannot be finished. No result screen and no coins; the level's progress step keeps
    /// running (nothing is reported), so the stored level and the tracker's count stay as they are.
    /// </summary>
    public void ReplayLevel()
    {
        if (!CanReplay) return;
        _replaying = true;
        TutorialController.Instance?.StopActiveTutorial();
        var fade = Behaviours.CrossfadeBehaviour.Instance;
        if (fade == null) Rebuild();
        else fade.BeginTransition(() =>
        {
            Rebuild();
            fade.EndTransition(null);
        });
    }

    private void Rebuild()
    {
        Behaviours.LevelBehaviour.Completed -= _onLevelCompletedHandler;
        _playing = false;
        Dispose();
        var template = GetLevelToLoad(PlayerData.Instance.PlayerLevel);
        if (template == null)
        {
            _replaying = false;
            return;
        }
        EngineLog.Log($"level {PlayerData.Instance.PlayerLevel}: {(template.Title.Length > 0 ? template.Title : template.name)} (started over)");
        CurrentLevel = Scene.Instantiate(template.gameObject).GetComponent<Behaviours.LevelBehaviour>();
        CurrentLevel!.Initialize(() =>
        {
            Behaviours.LevelBehaviour.Completed += _onLevelCompletedHandler ??= OnLevelCompleted;
            _playing = true;
            _replaying = false;
            LevelReplayed?.Invoke();
        });
    }

    private void StartGame()
    {
        _playing = true;
        Behaviours.LevelBehaviour.Completed += _onLevelCompletedHandler ??= OnLevelCompleted;
        GameStarted?.Invoke();
    }

    private void OnLevelCompleted(bool isSuccess)
    {
        EndGame(isSuccess);
        var tutorials = TutorialController.Instance;
        if (tutorials?.ActiveTutorial != null) tutorials.StopActiveTutorial();
    }

    private void EndGame(bool success)
    {
        _playing = false;
        Behaviours.LevelBehaviour.Completed -= _onLevelCompletedHandler;
        StartEndOfGame(success);
    }

    // The end of a level, made once: a frame later a second of game time, then the result screen,
    // on the routine host as a keyed routine would run (its first step a frame after the start, its
    // wait counted from there). The screen's parameters are kept, one set for a win and one for a
    // loss, so ending a level allocates nothing.
    private GameOverPanelParams? _wonParams;
    private GameOverPanelParams? _lostParams;
    private Action<object?>? _waitBeforeResult;
    private Action<object?>? _showResult;
    private Action? _keepWin;

    private void StartEndOfGame(bool success)
    {
        if (_wonParams == null)
        {
            _wonParams = new GameOverPanelParams(true, 0, static () => GameEnded?.Invoke(true));
            _lostParams = new GameOverPanelParams(false, 0, static () => GameEnded?.Invoke(false));
            _waitBeforeResult = WaitBeforeResult;
            _showResult = ShowResult;
            _keepWin = KeepWin;
        }
        CoroutineWorker.Instance.CallAfter(0f, _waitBeforeResult!, success ? _wonParams : _lostParams);
    }

    private void WaitBeforeResult(object? panelParams) =>
        CoroutineWorker.Instance.CallAfter(1f, _showResult!, panelParams);

    private void ShowResult(object? state)
    {
        var panelParams = (GameOverPanelParams)state!;
        EngineLog.Log("GameoverPanel");
        panelParams.EarnedCoin = Snugfit.Engine.Random.Range(100, 200);
        panelParams.OnOpened = panelParams.IsSuccess ? _keepWin : null;
        Nav.Panel?.ChangePanel(panelParams);
        if (!panelParams.IsSuccess) PrepareLevel(PlayerData.Instance.PlayerLevel);
    }

    private void KeepWin()
    {
        if (WinKept) return;
        WinKept = true;
        WinLedger.KeepWin(_wonParams!.EarnedCoin);
        // The stored level has moved on: that is the one to get ready while the screen is up.
        PrepareLevel(PlayerData.Instance.PlayerLevel);
    }
}
