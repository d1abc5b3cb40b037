using Game.Scripts.MiniGame;

namespace Game.Scripts.Behaviours;

/// <summary>The game's level kind: a sequence of mini-games that always ends as a success.</summary>
public class WrappleLevelBehaviour : LevelBehaviour
{
    // Handlers made once, at the first subscription, so unsubscribing makes no new delegate to compare.
    private Action<bool>? _onMiniGamesCompletedHandler;

    private MiniGameController? _miniGameController;

    public MiniGameController? MiniGames => _miniGameController;

    public override void Initialize(Action? onInitialized)
    {
        _miniGameController = GetComponent<MiniGameController>();
        base.Initialize(onInitialized);
        _miniGameController?.Initialize();
        MiniGameController.Completed += _onMiniGamesCompletedHandler ??= OnMiniGamesCompleted;
        EnterSimulation();
    }

    private void OnMiniGamesCompleted(bool success) => Complete(true, 2f);

    public override void Dispose()
    {
        MiniGameController.Completed -= _onMiniGamesCompletedHandler;
        _miniGameController?.Dispose();
        base.Dispose();
    }
}
