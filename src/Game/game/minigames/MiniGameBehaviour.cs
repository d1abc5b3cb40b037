using Snugfit.Engine;
using TalvexCoroutine;

namespace Game.Scripts.MiniGame;

/// <summary>Base of every mini-game kind: announces its start and, after a delay, its completion.</summary>
public class MiniGameBehaviour : Component
{
    public event Action<MiniGameBehaviour>? Started;
    public event Action<MiniGameBehaviour, bool>? Completed;

    public bool IsCompleted { get; private set; }

    public virtual void Initialize() => RegisterEvents();

    public virtual void Dispose() => UnregisterEvents();

    public virtual void Activate() => Started?.Invoke(this);

    public virtual void Deactivate() { }

    protected virtual void CompleteGame(bool success, float delay)
    {
        IsCompleted = true;
        CoroutineController.DoAfterGivenTime(delay, () => Completed?.Invoke(this, success));
    }

    protected virtual void RegisterEvents() { }

    protected virtual void UnregisterEvents() { }
}
