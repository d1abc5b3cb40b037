/*
 * Slides a lid in two legs through a way point, or puts it straight at its end for an instant
 * request. Open and Close lead to OpenInternal and CloseInternal, which refuse with a Shake or
 * start a sequence whose last callback sets the final state and then runs the caller's callback.
 * Slides and shakes are all tied to the lid's transform, so a single DOKill there stops whichever
 * is running.
 */
using Game.Scripts.Sound;
using System.Numerics;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// A sliding lid: moves between its modelled (closed) position and an open marker, through a way
/// point. The markers are siblings of the lid, so their local positions are the lid's.
/// </summary>
public class MovingLidBehaviour : BaseLidBehaviour
{
    public const float LegDuration = 0.5f;

    [SerializeField] private Transform? _initPosition;
    [SerializeField] private Transform? _placingPosition;

    private Vector3 _finalPosition;
    // The ends of the slides, made with the lid; each slide hands over the caller's callback.
    private readonly Action<object?> _opened;
    private readonly Action<object?> _closed;

    public MovingLidBehaviour()
    {
        _opened = FinishOpening;
        _closed = FinishClosing;
    }

    protected override void Initialize()
    {
        _lidTransform = transform;
        // The closed position has to be read before OpenImmediate moves the lid away from it.
        _finalPosition = _lidTransform.localPosition;
        Activate();
        OpenImmediate(null);
        SubscribeDetectors();
    }

    protected override void Dispose()
    {
        UnsubscribeDetectors();
        _lidTransform?.DOKill();
    }

    /// <summary>
    /// Without a marker this falls back to the closed position, so the lid changes state but ends
    /// where it was modelled.
    /// </summary>
    private Vector3 OpenPosition => _initPosition != null ? _initPosition.localPosition : _finalPosition;
    private Vector3 WayPoint => _placingPosition != null ? _placingPosition.localPosition : _finalPosition;

    public override void Open(Action? onOpened) => OpenInternal(false, onOpened);

    public override void OpenImmediate(Action? onOpened) => OpenInternal(true, onOpened);

    public override bool Close(Action? onClosed) => CloseInternal(false, onClosed);

    protected override void OpenInternal(bool instant, Action? onOpened)
    {
        if (!_isEnabled) return;
        if (_isRearBlocked && !_springingOpen)
        {
            // The refused request drops onOpened; the lid tries to close once the shake ends.
            Shake(RefusePower, CloseAfterShake);
            return;
        }
        State = LidState.Opening;
        _lidTransform.DOKill();
        if (!instant) GameSounds.Play(GameSounds.LidOpen);
        if (instant)
        {
            // No tween here: the lid is Open and the callback has run before the request returns,
            // so Initialize leaves it fully open.
            _lidTransform.localPosition = OpenPosition;
            State = LidState.Open;
            onOpened?.Invoke();
            return;
        }
        // Each leg takes 0.5 s whatever its length, so a slide lasts 1 s, even one that starts
        // partway after an interrupted move.
        Tweens.Sequence()
            .Append(_lidTransform.DOLocalMove(WayPoint, LegDuration))
            .Append(_lidTransform.DOLocalMove(OpenPosition, LegDuration))
            .AppendCallback(_opened, onOpened)
            .SetTarget(_lidTransform);
    }

    private void FinishOpening(object? onOpened)
    {
        State = LidState.Open;
        ((Action?)onOpened)?.Invoke();
    }

    protected override bool CloseInternal(bool instant, Action? onClosed)
    {
        if (!_isEnabled) return false;
        if (!PreviousLidsClosed)
        {
            // False tells the caller that no slide began and that onClosed was not kept.
            Shake(OrderPower, OpenAfterShake);
            return false;
        }
        // Only the front volume's entry rule stops a sliding lid; an item already lying there does not.
        State = LidState.Closing;
        _lidTransform.DOKill();
        if (instant)
        {
            _lidTransform.localPosition = _finalPosition;
            // The state changes before Closed is raised, so a listener testing PreviousLidsClosed
            // on a later lid counts this one.
            State = LidState.Closed;
            RaiseClosed();
            onClosed?.Invoke();
            return true;
        }
        Tweens.Sequence()
            .Append(_lidTransform.DOLocalMove(WayPoint, LegDuration))
            .Append(_lidTransform.DOLocalMove(_finalPosition, LegDuration))
            .AppendCallback(_closed, onClosed)
            .SetTarget(_lidTransform);
        // The slide has only started; Closed follows about 1 s later unless a shake or another
        // move interrupts it.
        return true;
    }

    private void FinishClosing(object? onClosed)
    {
        State = LidState.Closed;
        GameSounds.Play(GameSounds.LidClose);
        RaiseClosed();
        ((Action?)onClosed)?.Invoke();
    }

    public override void Shake(float power, Action? onComplete)
    {
        if (!_isEnabled) return;
        // A shaking lid does not count as closed, so lids that depend on it refuse to close
        // meanwhile. With no onComplete the state stays Shaking until the next request.
        State = LidState.Shaking;
        LastShakePower = power;
        _lidTransform.DOKill();
        // Shakes about all three axes, where the hinged lid shakes only about its hinge.
        var shake = _lidTransform.DOShakeRotation(ShakeDuration, Vector3.One * power, 10, 90f, true);
        if (onComplete != null) shake.OnComplete(onComplete);
    }
}
