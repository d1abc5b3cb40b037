using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.MiniGame;

/// <summary>
/// Fill the fries box while the hand works at a raised height; once full the box is carried to its
/// place and the job ends at once. The box can be taken again when the carry is over.
/// </summary>
public class FrenchFriesMiniGame : MiniGameBehaviour
{
    // Made with the mini-game, not at its start in play; unsubscribing makes no new delegate to compare.
    private readonly Action<BoxBehaviour> _frencFriesBoxOnPackedHandler;

    public FrenchFriesMiniGame() => _frencFriesBoxOnPackedHandler = FrencFriesBoxOnPacked;

    public const float WorkingHeight = 1.0f;
    public const float CarryDuration = 0.5f;

    [SerializeField] private Transform? _handMovementPlane;
    [SerializeField] private Transform? _targetBoxPoint;
    [SerializeField] private InnerBoxBehaviour? _frencFriesBox;
    [SerializeField] private HandBehaviour? _handBehaviour;

    private Sequence _boxSequence;
    private float _initialHandHeight;
    private bool _listeningForPacked;

    public InnerBoxBehaviour? FriesBox => _frencFriesBox;
    public Transform? TargetBoxPoint => _targetBoxPoint;

    public override void Initialize()
    {
        _boxSequence = default;
        if (_handMovementPlane != null) _initialHandHeight = _handMovementPlane.position.Y;
        _handBehaviour?.ToggleLidTutorial(false);
        base.Initialize();
    }

    public override void Activate()
    {
        base.Activate();
        SetPlaneHeight(WorkingHeight);
        _frencFriesBox?.ToggleGrab(false);
        CameraController.ChangeCamera(CameraType.MidCamera);
        if (_frencFriesBox != null && !_listeningForPacked)
        {
            _frencFriesBox.Packed += _frencFriesBoxOnPackedHandler;
            _listeningForPacked = true;
        }
    }

    public override void Deactivate()
    {
        base.Deactivate();
        StopListening();
    }

    private void StopListening()
    {
        if (!_listeningForPacked || _frencFriesBox == null) return;
        _frencFriesBox.Packed -= _frencFriesBoxOnPackedHandler;
        _listeningForPacked = false;
    }

    private void FrencFriesBoxOnPacked(BoxBehaviour box)
    {
        StopListening();
        _handBehaviour?.ToggleLidTutorial(true);
        CompleteGame(true, 0f);
    }

    protected override void CompleteGame(bool success, float delay)
    {
        var box = _frencFriesBox;
        if (box != null)
        {
            foreach (var slot in box.Slots) slot.CurrentItem?.ToggleGrab(false);
            if (_targetBoxPoint != null)
            {
                var boxTransform = box.transform;
                _boxSequence.Kill();
                _boxSequence = Tweens.Sequence()
                    .Append(boxTransform.DOMove(_targetBoxPoint.position, CarryDuration))
                    .Join(boxTransform.DORotateQuaternion(_targetBoxPoint.rotation, CarryDuration))
                    .AppendCallback(BoxArrived, box)
                    .SetTarget(boxTransform);
            }
            else
            {
                box.ToggleGrab(true);
            }
        }
        SetPlaneHeight(_initialHandHeight);
        base.CompleteGame(success, delay);
    }

    public override void Dispose()
    {
        base.Dispose();
        StopListening();
        _boxSequence.Kill();
        _frencFriesBox?.transform.DOKill();
    }

    protected override void OnDestroy() => StopListening();

    // The carried box has reached its place (made once: a state callback, not a closure per carry).
    private static readonly Action<object?> BoxArrived = static state =>
    {
        var box = (InnerBoxBehaviour)state!;
        box.UpdateInitialRotation();
        box.ToggleGrab(true);
    };

    private void SetPlaneHeight(float y)
    {
        if (_handMovementPlane == null) return;
        var p = _handMovementPlane.position;
        _handMovementPlane.position = new System.Numerics.Vector3(p.X, y, p.Z);
    }

    /// <summary>
    /// Whether <paramref name="slot"/> belongs to the job now played: during a fries job only its
    /// carton is filled, and a carton whose job has not come yet is left alone (its job only notices
    /// the carton filling while it runs).
    /// </summary>
    public static bool IsSlotInPlay(ItemSlotBehaviour slot, MiniGameController? games, MiniGameBehaviour? current)
    {
        if (current is FrenchFriesMiniGame running && running.FriesBox != null)
            return slot.transform.IsChildOf(running.FriesBox.transform);
        if (games == null) return true;
        foreach (var game in games.MiniGames)
            if (game is FrenchFriesMiniGame fries && !fries.IsCompleted && fries.FriesBox != null && slot.transform.IsChildOf(fries.FriesBox.transform))
                return false;
        return true;
    }
}
