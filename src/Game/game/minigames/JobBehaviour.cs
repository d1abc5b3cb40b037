/*
 * Reports a step's start and end through events: Initialize keeps the owning mini-game for
 * subclasses, Activate raises Started, and a subclass ends the step through CompleteJob, which
 * only raises Completed and leaves Deactivate and Dispose to the caller.
 */
using Snugfit.Engine;

namespace Game.Scripts.MiniGame;

/// <summary>Base of a smaller step inside a mini-game.</summary>
public abstract class JobBehaviour : Component
{
    private MiniGameBehaviour? _gameBehaviour;

    public event Action<JobBehaviour>? Started;
    public event Action<JobBehaviour, bool>? Completed;

    protected virtual MiniGameBehaviour? GameBehaviour => _gameBehaviour;

    public virtual void Initialize(MiniGameBehaviour miniGameBehaviour) => _gameBehaviour = miniGameBehaviour;

    public virtual void Dispose() { }

    public virtual void Activate() => Started?.Invoke(this);

    public virtual void Deactivate() { }

    protected virtual void CompleteJob(bool success) => Completed?.Invoke(this, success);
}
