using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;

namespace Game.Scripts.MiniGame;

/// <summary>Pack the main box and close its lid; done when the box accepts its content.</summary>
public class DefaultMiniGame : MiniGameBehaviour
{
    // Handlers made once, at the first subscription, so unsubscribing makes no new delegate to compare.
    private Action? _mainBoxOnLidClosedHandler;

    public const float CompletionDelay = 2f;

    private bool _registered;

    protected override void RegisterEvents()
    {
        if (_registered) return;
        MainBoxBehaviour.LidClosed += _mainBoxOnLidClosedHandler ??= MainBoxOnLidClosed;
        _registered = true;
    }

    protected override void UnregisterEvents()
    {
        if (!_registered) return;
        MainBoxBehaviour.LidClosed -= _mainBoxOnLidClosedHandler;
        _registered = false;
    }

    protected override void OnDestroy() => UnregisterEvents();

    public override void Activate()
    {
        CameraController.ChangeCamera(CameraType.StartCamera);
        base.Activate();
    }

    private void MainBoxOnLidClosed() => CompleteGame(true, CompletionDelay);

    protected override void CompleteGame(bool success, float delay)
    {
        CameraController.ChangeCamera(CameraType.FinishCamera);
        base.CompleteGame(success, delay);
    }
}
