using System.Numerics;
using Game.Scripts.Controllers;
using Snugfit.Engine;

namespace Game.Scripts.Views;

/// <summary>Shows the hand sliding along a path until the player drags.</summary>
public class DragTutorial : TutorialBase
{
    public const float PathDuration = 1f;
    public const int PathResolution = 10;

    [SerializeField] private Transform[] _pathTransforms = Array.Empty<Transform>();

    private Vector3[] _path = Array.Empty<Vector3>();

    /// <summary>The way-points, for a hint that is aimed at what the screen shows before it plays.</summary>
    public IReadOnlyList<Transform> PathPoints => _pathTransforms;
    private bool _subscribed;
    private bool _listening;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage != null && _pathTransforms.Length > 0)
        {
            if (_path.Length != _pathTransforms.Length) _path = new Vector3[_pathTransforms.Length];
            for (int i = 0; i < _pathTransforms.Length; i++) _path[i] = _pathTransforms[i].position;
            HandImage.position = _path[0];
            HandImage.DOPath(_path, PathDuration, PathType.Linear, PathMode.Full3D, PathResolution)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Restart);
        }
        if (Scene.FindObjectOfType<InputController>() != null && !_listening)
        {
            // Subscribed once and kept: a hint shown again only listens again, with no new handler list.
            if (!_subscribed) InputController.DragBegin += OnDragBegin;
            _subscribed = true;
            _listening = true;
        }
    }

    private void OnDragBegin(Vector3 position)
    {
        if (!_listening) return;
        _listening = false;
        OnFinish();
    }

    private void Unsubscribe()
    {
        _listening = false;
        if (!_subscribed) return;
        InputController.DragBegin -= OnDragBegin;
        _subscribed = false;
    }

    protected override void OnDestroy() => Unsubscribe();
}
