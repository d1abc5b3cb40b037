using Game.Scripts.Sound;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The outer box of a packing job. Closing its lid checks the whole content: a full box with every
/// lid closed is accepted, anything else makes the lid shake and spring open again.
/// </summary>
public class MainBoxBehaviour : BoxBehaviour
{
    // Handlers made once, at the first subscription, so unsubscribing (when the level goes) makes
    // no new delegate to compare.
    private Action? _lidOnClosedHandler;

    [SerializeField] private BaseLidBehaviour? _lid;

    /// <summary>A main box was closed correctly.</summary>
    public static event Action? LidClosed
    {
        add => LidClosedHandlers.Add(value);
        remove => LidClosedHandlers.Remove(value);
    }

    // The hand, the mini-game and the praise word come and go with every level.
    private static readonly HandlerList LidClosedHandlers = new();

    public BaseLidBehaviour? Lid => _lid;

    /// <summary>Set once the box was accepted; it stays closed for good.</summary>
    public bool IsAccepted { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        if (_lid != null) _lid.Closed += _lidOnClosedHandler ??= LidOnClosed;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_lid != null) _lid.Closed -= _lidOnClosedHandler;
    }

    private void LidOnClosed()
    {
        UpdateSlots();
        UpdateLids();
        if (AllLidsClosed && IsPacked)
        {
            IsAccepted = true;
            GameSounds.Play(GameSounds.BoxAccepted);
            LidClosedHandlers.Raise();
            _lid!.Deactivate();
            return;
        }
        GameSounds.Play(GameSounds.BoxRefused);
        // Once it is open again, the places that are still empty or taken by a wrong product say so.
        _lid!.Shake(BaseLidBehaviour.OrderPower, () => _lid.SpringOpen(() => RefusalFlash.Play(this)));
    }
}
