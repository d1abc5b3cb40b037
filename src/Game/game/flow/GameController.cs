using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexAnalytics;
using TalvexGM;
using TalvexNavigation;
using TalvexUtils;
using VelStats;

namespace Game.Scripts.Controllers;

/// <summary>The entry of the game: the start-up gate and the endless level loop.</summary>
public class GameController : SingletonBehaviour<GameController>
{
    private bool _isInitialized;

    /// <summary>
    /// Set to play one level for a look (<c>--level N</c>): every turn plays it, and the player's
    /// progress is neither stepped nor tracked (no level step, no progress report, no first-level event).
    /// </summary>
    public static int? FixedLevel { get; set; }

    public static event Action<bool>? Initialized;
    public static event Action? InsufficientFundOccured;

    public bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value) return;
            _isInitialized = value;
            Initialized?.Invoke(value);
        }
    }

    protected override void OnAwake()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        WinLedger.PayLeftOverReward();
        if (FixedLevel is int level) PlayerData.Instance.PlayerLevel = level;
        Input.multiTouchEnabled = false;
        Nav.Panel?.Open(GameContentTypes.LoadingPanel);
        // The first level is made ready under the loading panel, while the start-up gate is closed.
        InGameController.Instance?.PrepareLevel(PlayerData.Instance.PlayerLevel);
        // The cover starts to come down over the loading panel at once instead of after the gate:
        // an answer that comes within the fade costs no time of its own.
        CoverEarly();
        TalGmControllerBase.DoAfterInitialized(InitializeGame);
    }

    // True while the start-up cover comes down ahead of the gate.
    private bool _coveringEarly;

    private void CoverEarly()
    {
        var fade = Behaviours.CrossfadeBehaviour.Instance;
        if (fade == null) return;
        _coveringEarly = true;
        fade.BeginTransition(OnEarlyCoverDown);
    }

    private void OnEarlyCoverDown()
    {
        _coveringEarly = false;
        if (IsDestroyed) return;
        if (_isInitialized)
        {
            _fade = Behaviours.CrossfadeBehaviour.Instance;
            StartLevelBehindFade();
            return;
        }
        // The gate is still closed: the loading panel shows again until it opens, and the level
        // loop then starts with a fade of its own.
        Behaviours.CrossfadeBehaviour.Instance?.EndTransition(null);
    }

    public void DoAfterInitialized(Action action)
    {
        if (_isInitialized)
        {
            action();
            return;
        }
        void Handler(bool _)
        {
            if (!_isInitialized) return;
            Initialized -= Handler;
            action();
        }
        Initialized += Handler;
    }

    public void InsufficientFunds() => InsufficientFundOccured?.Invoke();

    private void InitializeGame()
    {
        IsInitialized = true;
        // The early cover is still coming down: the loop starts the moment it is down.
        if (_coveringEarly) return;
        LoadMiniGame();
    }

    // The level loop's handlers and the steps behind the fade, made once: moving on to the next
    // level makes no delegates.
    private Action? _onGameStarted;
    private Action<bool>? _onGameEnded;
    private Action? _startLevelBehindFade;
    private Action? _endFade;
    private Behaviours.CrossfadeBehaviour? _fade;

    private void LoadMiniGame()
    {
        var fade = Behaviours.CrossfadeBehaviour.Instance;
        if (fade == null)
        {
            SubscribeToTheLevel();
            EngineLog.LogError("GameController: the scene has no crossfade; the level loop cannot run");
            return;
        }
        _fade = fade;
        _startLevelBehindFade ??= StartLevelBehindFade;
        fade.BeginTransition(_startLevelBehindFade);
    }

    private void SubscribeToTheLevel()
    {
        InGameController.GameStarted += _onGameStarted ??= OnGameStarted;
        InGameController.GameEnded += _onGameEnded ??= OnGameEnded;
    }

    // Set in the frame the cover came down in; the level starts in the frame after.
    private bool _levelStartPending;

    /// <summary>
    /// Under the full cover: the memory the last level left is given back in this frame, in which
    /// the scene is not drawn; the next level is set up in the next frame, and then the cover lifts.
    /// </summary>
    private void StartLevelBehindFade()
    {
        SubscribeToTheLevel();
        if (_fade is { IsCovering: true })
        {
            SpareMemory.GiveBack();
            _levelStartPending = true;
            return;
        }
        StartLevelNow();
    }

    private void StartLevelNow()
    {
        _endFade ??= EndFade;
        InGameController.Instance?.Initialize(_endFade);
    }

    protected override void Update()
    {
        if (!_levelStartPending) return;
        _levelStartPending = false;
        StartLevelNow();
    }

    private void EndFade() => _fade?.EndTransition(null);

    private void OnGameStarted()
    {
        InGameController.GameStarted -= _onGameStarted;
        if (FixedLevel == null) TalGm.PlayerProgress?.StartProgress();
    }

    private void OnGameEnded(bool success)
    {
        InGameController.GameEnded -= _onGameEnded;
        if (FixedLevel != null)
        {
            // A look at one level: play it again, with nothing of the player's progress touched.
            InGameController.Instance?.Dispose();
            Nav.Panel?.Close();
            LoadMiniGame();
            return;
        }
        if (!PlayerData.Instance.FirstLevelCompleted)
        {
            TalAnalyticsController.ReportFirstLevelCompleted();
            PlayerData.Instance.FirstLevelCompleted = true;
        }
        // A win was stored when its result screen opened; only a loss (or a win whose screen never
        // showed) is counted here.
        if (!(success && InGameController.Instance is { WinKept: true }))
        {
            TalGm.PlayerProgress?.StopProgress(success ? 1 : 0);
            if (success) PlayerData.Instance.PlayerLevel += 1;
        }
        InGameController.Instance?.Dispose();
        Nav.Panel?.Close();
        LoadMiniGame();
    }

    protected override void OnDestroy()
    {
        InGameController.GameStarted -= _onGameStarted;
        InGameController.GameEnded -= _onGameEnded;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) PlayerStats.SaveDirtyStats();
    }

    protected override void OnApplicationQuit() => PlayerStats.SaveDirtyStats();
}
