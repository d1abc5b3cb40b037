using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The earbuds case: an inner box with its own hinged lid. Closing the lid on a full case turns the
/// case to its display orientation, which later grabs keep.
/// </summary>
public class AirpodsBoxBehaviour : InnerBoxBehaviour
{
    // Handlers made once, at the first subscription, so unsubscribing makes no new delegate to compare.
    private Action? _onLidClosedHandler;

    public const float TurnDuration = 0.5f;

    [SerializeField] private LidBehaviour? _lid;
    [SerializeField] private Transform? _closedRotation;

    public LidBehaviour? Lid => _lid;

    public override void Initialize()
    {
        base.Initialize();
        if (_lid != null) _lid.Closed += _onLidClosedHandler ??= OnLidClosed;
    }

    public override void Dispose()
    {
        if (_lid != null) _lid.Closed -= _onLidClosedHandler;
        base.Dispose();
    }

    private void OnLidClosed()
    {
        if (!IsPacked) return;
        // Taps no longer toggle it: the full case stays shut.
        _lid!.Deactivate();
        if (_closedRotation == null) return;
        _initialRotation = _closedRotation.rotation;
        transform.DORotateQuaternion(_initialRotation, TurnDuration);
    }
}
