using Snugfit.Engine;

namespace Game.Scripts.MiniGame;

/// <summary>Runs the level's mini-games in order and reports when the sequence has ended.</summary>
public class MiniGameController : Component
{
    [SerializeField] private MiniGameBehaviour[] _miniGames = Array.Empty<MiniGameBehaviour>();
    private readonly List<MiniGameBehaviour> _miniGamesQueue = new();
    private MiniGameBehaviour? _firstStartSource;

    public static event Action? Started;
    public static event Action<bool>? Completed;

    public MiniGameBehaviour? CurrentMiniGame { get; private set; }

    public IReadOnlyList<MiniGameBehaviour> MiniGames => _miniGames;

    public void Initialize()
    {
        foreach (var m in _miniGames) m.Initialize();
        _miniGamesQueue.AddRange(_miniGames);
        if (_miniGames.Length > 0)
        {
            _firstStartSource = _miniGames[0];
            _firstStartSource.Started += OnFirstStarted;
        }
        StartNextMiniGame();
    }

    public void Dispose()
    {
        if (_firstStartSource != null) _firstStartSource.Started -= OnFirstStarted;
        if (CurrentMiniGame != null) CurrentMiniGame.Completed -= OnMiniGameCompleted;
        foreach (var m in _miniGames) m.Dispose();
    }

    private void OnFirstStarted(MiniGameBehaviour miniGame)
    {
        miniGame.Started -= OnFirstStarted;
        _firstStartSource = null;
        Started?.Invoke();
    }

    private bool StartNextMiniGame()
    {
        if (_miniGamesQueue.Count == 0) return false;
        var next = _miniGamesQueue[0];
        if (CurrentMiniGame != null)
        {
            CurrentMiniGame.Completed -= OnMiniGameCompleted;
            CurrentMiniGame.Deactivate();
        }
        CurrentMiniGame = next;
        next.Activate();
        next.Completed += OnMiniGameCompleted;
        return true;
    }

    private void OnMiniGameCompleted(MiniGameBehaviour miniGame, bool success)
    {
        miniGame.Completed -= OnMiniGameCompleted;
        _miniGamesQueue.Remove(miniGame);
        if (success)
        {
            if (!StartNextMiniGame()) Completed?.Invoke(true);
        }
        else
        {
            Completed?.Invoke(false);
        }
    }
}
