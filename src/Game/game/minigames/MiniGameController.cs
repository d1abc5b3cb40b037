/*
 * Initialize prepares the mini-games, queues them in array order and activates the first. Each
 * success removes the finished game and activates the next, until an empty queue raises Completed
 * with true; a failure raises it with false and starts nothing more. The events are static, so
 * subscribers outlive a controller unless they unsubscribe.
 */
using Snugfit.Engine;

namespace Game.Scripts.MiniGame;

/// <summary>Runs the level's mini-games in order and reports when the sequence has ended.</summary>
public class MiniGameController : Component
{
    // Handlers made once, at the first subscription, so unsubscribing makes no new delegate to compare.
    private Action<MiniGameBehaviour>? _onFirstStartedHandler;
    private Action<MiniGameBehaviour, bool>? _onMiniGameCompletedHandler;

    [SerializeField] private MiniGameBehaviour[] _miniGames = Array.Empty<MiniGameBehaviour>();
    private readonly List<MiniGameBehaviour> _miniGamesQueue = new();
    private MiniGameBehaviour? _firstStartSource;

    public static event Action? Started;
    public static event Action<bool>? Completed;

    /// <summary>
    /// Keeps pointing at the last game played after the sequence ends.
    /// </summary>
    public MiniGameBehaviour? CurrentMiniGame { get; private set; }

    public IReadOnlyList<MiniGameBehaviour> MiniGames => _miniGames;

    public void Initialize()
    {
        foreach (var m in _miniGames) m.Initialize();
        _miniGamesQueue.AddRange(_miniGames);
        if (_miniGames.Length > 0)
        {
            _firstStartSource = _miniGames[0];
            // Must precede StartNextMiniGame, because Activate raises Started synchronously and
            // the start would otherwise be missed.
            _firstStartSource.Started += _onFirstStartedHandler ??= OnFirstStarted;
        }
        StartNextMiniGame();
    }

    public void Dispose()
    {
        if (_firstStartSource != null) _firstStartSource.Started -= _onFirstStartedHandler;
        if (CurrentMiniGame != null) CurrentMiniGame.Completed -= _onMiniGameCompletedHandler;
        foreach (var m in _miniGames) m.Dispose();
    }

    private void OnFirstStarted(MiniGameBehaviour miniGame)
    {
        miniGame.Started -= _onFirstStartedHandler;
        _firstStartSource = null;
        Started?.Invoke();
    }

    private bool StartNextMiniGame()
    {
        // The running game stays at the head until OnMiniGameCompleted removes it, so an empty
        // queue means none is left.
        if (_miniGamesQueue.Count == 0) return false;
        var next = _miniGamesQueue[0];
        if (CurrentMiniGame != null)
        {
            CurrentMiniGame.Completed -= _onMiniGameCompletedHandler;
            CurrentMiniGame.Deactivate();
        }
        CurrentMiniGame = next;
        next.Activate();
        next.Completed += _onMiniGameCompletedHandler ??= OnMiniGameCompleted;
        return true;
    }

    private void OnMiniGameCompleted(MiniGameBehaviour miniGame, bool success)
    {
        miniGame.Completed -= _onMiniGameCompletedHandler;
        _miniGamesQueue.Remove(miniGame);
        if (success)
        {
            // With two games, the first success leaves one queued and activates it; the second
            // leaves none, so Completed is raised.
            if (!StartNextMiniGame()) Completed?.Invoke(true);
        }
        else
        {
            Completed?.Invoke(false);
        }
    }
}
