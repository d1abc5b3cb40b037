namespace Snugfit.Engine;

/// <summary>A timer with no target: runs its action when its time is up (delayed calls).</summary>
internal sealed class CallbackCore : TweenCore
{
    internal Action? Action;

    protected override void Startup() { }

    protected override void Render(int cycle, double position, int previousCycle, bool callbacks) { }

    protected override void OnCompleted()
    {
        if (Action != null) Invoke(Action, Version);
    }

    internal override void Recycle()
    {
        Action = null;
        ResetBase();
        TweenPool<CallbackCore>.Return(this);
    }
}
