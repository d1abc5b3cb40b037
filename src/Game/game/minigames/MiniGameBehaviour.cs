using Snugfit.Engine;
using TalvexCoroutine;

namespace Game.Scripts.MiniGame;

/// <summary>Base of every mini-game kind: announces its start and, after a delay, its completion.</summary>
public class MiniGameBehaviour : Component
{
    public event Action<MiniGameBehaviour>? Started;
    public event Action<MiniGameBehaviour, bool>? Completed;

    public bool IsCompleted { get; private set; }

    // The delayed reports of the end, made with the mini-game rather than on its completion in play.
    private readonly Action<object?> _succeeded;
    private readonly Action<object?> _failed;

    public MiniGameBehaviour()
    {
        _succeeded = _ => Completed?.Invoke(this, true);
        _failed = _ => Completed?.Invoke(this, false);
    }

    public virtual void Initialize() => RegisterEvents();

    public virtual void Dispose() => UnregisterEvents();

    public virtual void Activate() => Started?.Invoke(this);

    public virtual void Deactivate() { }

    protected virtual void CompleteGame(bool success, float delay)
    {
        IsCompleted = true;
        CoroutineController.DoAfterGivenTime(delay, success ? _succeeded : _failed, null);
    }

    protected virtual void RegisterEvents() { }

    protected virtual void UnregisterEvents() { }
}
