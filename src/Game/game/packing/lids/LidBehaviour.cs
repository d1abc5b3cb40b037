/*
 * Turns a lid between its closed and open local rotations with tweens, keeping the lid state in
 * step. Open and Close lead to OpenInternal and CloseInternal, which either start a turn or answer
 * with Shake; the end of the turn calls FinishOpening or the shared FinishClosing, which set the
 * final state before the caller's callback runs. A new turn or shake first kills the running one.
 * Initialize has to come first, because it records both rotations and enables the lid.
 */
using Game.Scripts.Sound;
using System.Numerics;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>A hinged lid: turns about one local axis between its modelled (closed) pose and open.</summary>
public class LidBehaviour : BaseLidBehaviour
{
    public const float DefaultAngularSpeed = 150f;
    /// <summary>
    /// Even an instant turn is a short tween, so the state is still Opening or Closing when the
    /// request returns.
    /// </summary>
    public const float InstantDuration = 0.01f;
    private const float DotTolerance = 0.000001f;
    private const float RadToDeg = 57.29578f;

    [SerializeField] private float _angle = 90f;
    [SerializeField] private RotationAxis _rotationAxis;
    [SerializeField] private float _angularRotationSpeed = DefaultAngularSpeed;

    private Vector3 _lidDirection = Vector3.UnitX;
    private Quaternion _initialRotation = Quaternion.Identity;
    private Quaternion _openedRotation = Quaternion.Identity;
    private Tween _openingTweener;
    private Tween _closingTweener;
    // The ends of the turns, made with the lid; each turn hands over the caller's callback.
    private readonly Action<object?> _opened;
    private readonly Action<object?> _closed;
    private readonly Action<object?> _closedAtOnce;

    public LidBehaviour()
    {
        _opened = FinishOpening;
        _closed = ClosedWithSound;
        _closedAtOnce = ClosedAtOnce;
    }

    public float Angle => _angle;
    public float AngularRotationSpeed => _angularRotationSpeed;

    protected override void Initialize()
    {
        _lidTransform = transform;
        _lidDirection = _rotationAxis switch
        {
            RotationAxis.Y => Vector3.UnitY,
            RotationAxis.Z => Vector3.UnitZ,
            _ => Vector3.UnitX,
        };
        _initialRotation = _lidTransform.localRotation;
        // The angle is in degrees and becomes radians here: 90 / 57.29578 is about 1.5708.
        // Multiplying on the right turns the lid about its own axis, starting from the closed
        // pose.
        _openedRotation = _initialRotation * Quaternion.CreateFromAxisAngle(_lidDirection, _angle / RadToDeg);
        // Must precede OpenImmediate, which does nothing on a lid that is not enabled.
        Activate();
        OpenImmediate(null);
        SubscribeDetectors();
    }

    protected override void Dispose()
    {
        UnsubscribeDetectors();
        KillTweens();
    }

    private void KillTweens()
    {
        _openingTweener.Kill();
        _closingTweener.Kill();
        // Reaches the shake too, which no field holds.
        _lidTransform?.DOKill();
    }

    /// <summary>Degrees between two rotations, 0 when they are equal within the usual tolerance.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot > 1f - DotTolerance) return 0f;
        // Abs is needed because q and -q are the same rotation, and Min keeps rounding from
        // pushing Acos out of its domain. A quarter turn has a dot of about 0.7071: 2 * 0.7854 *
        // 57.29578 gives 90.
        return 2f * MathF.Acos(MathF.Min(MathF.Abs(dot), 1f)) * RadToDeg;
    }

    /// <summary>
    /// Time follows the angle still to go, so speed stays even: 90 degrees at 150 per second takes
    /// 0.6 s, and a half-open lid needs 0.3 s.
    /// </summary>
    private float DurationTo(Quaternion target, bool instant) =>
        instant ? InstantDuration : AngleBetween(_lidTransform.localRotation, target) / _angularRotationSpeed;

    public override void Open(Action? onOpened) => OpenInternal(false, onOpened);

    public override void OpenImmediate(Action? onOpened) => OpenInternal(true, onOpened);

    public override bool Close(Action? onClosed) => CloseInternal(false, onClosed);

    public bool CloseImmediate(Action? onClosed) => CloseInternal(true, onClosed);

    protected override void OpenInternal(bool instant, Action? onOpened)
    {
        if (!_isEnabled) return;
        if (_isRearBlocked && !_springingOpen)
        {
            // The refused request drops onOpened; after the shake the lid tries to close again.
            Shake(RefusePower, CloseAfterShake);
            return;
        }
        State = LidState.Opening;
        KillTweens();
        if (!instant) GameSounds.Play(GameSounds.LidOpen);
        _openingTweener = _lidTransform.DOLocalRotateQuaternion(_openedRotation, DurationTo(_openedRotation, instant))
            .OnComplete(_opened, onOpened);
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
            // Order is checked before the front volume, so a lid that fails both shakes with
            // OrderPower.
            Shake(OrderPower, OpenAfterShake);
            return false;
        }
        if (_isFrontBlocked)
        {
            Shake(RefusePower, OpenAfterShake);
            return false;
        }
        State = LidState.Closing;
        KillTweens();
        _closingTweener = _lidTransform.DOLocalRotateQuaternion(_initialRotation, DurationTo(_initialRotation, instant))
            .OnComplete(instant ? _closedAtOnce : _closed, onClosed);
        // True means only that the turn has started; IsClosed holds once FinishClosing has run.
        return true;
    }

    private void ClosedWithSound(object? onClosed) => FinishClosing(false, (Action?)onClosed);

    private void ClosedAtOnce(object? onClosed) => FinishClosing(true, (Action?)onClosed);

    private void FinishClosing(bool instant, Action? onClosed)
    {
        // Set before the event and the callback, so listeners checking IsClosed already see this
        // lid shut.
        State = LidState.Closed;
        if (!instant) GameSounds.Play(GameSounds.LidClose);
        RaiseClosed();
        onClosed?.Invoke();
    }

    public override void Shake(float power, Action? onComplete)
    {
        if (!_isEnabled) return;
        State = LidState.Shaking;
        LastShakePower = power;
        KillTweens();
        var shake = _lidTransform.DOShakeRotation(ShakeDuration, _lidDirection * power, 10, 90f, true);
        if (onComplete != null) shake.OnComplete(onComplete);
    }
}
