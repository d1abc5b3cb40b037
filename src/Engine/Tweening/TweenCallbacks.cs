namespace Snugfit.Engine;

/// <summary>The callbacks and id of a tween, pooled and attached only to tweens that use them.</summary>
internal sealed class TweenCallbacks
{
    private static readonly Stack<TweenCallbacks> Free = new(64);

    internal object? Id;
    internal Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;
    // A completion that is handed a state object: one cached action serves many tweens.
    internal Action<object?>? OnCompleteWithState;
    internal object? CompleteState;

    internal static TweenCallbacks Get() => Free.Count > 0 ? Free.Pop() : new TweenCallbacks();

    internal static void Return(TweenCallbacks c)
    {
        c.Id = null;
        c.OnStart = c.OnUpdate = c.OnStepComplete = c.OnComplete = c.OnKill = null;
        c.OnCompleteWithState = null;
        c.CompleteState = null;
        Free.Push(c);
    }
}
