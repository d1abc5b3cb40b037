using System.Collections;

namespace Snugfit.Engine;

/// <summary>A running routine: an enumerator stepped once per frame (or when its wait ends).</summary>
public sealed class Coroutine : CustomYieldInstruction
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, FixedUpdate, EndOfFrame, Custom, Routine }

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal CustomYieldInstruction? WaitCustom;
    internal Coroutine? WaitRoutine;
    internal int LastStepFrame = -1;
    internal bool Done;
    // Set on the pooled routines behind delayed calls: what they call, and that they go back to the pool.
    internal readonly DelayedCall? Call;
    // Set on the pooled routines started without a handle: they go back to their pool when done.
    internal bool Unheld;

    public Component Owner { get; private set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    private Coroutine(Component owner, DelayedCall call) : this(owner, (IEnumerator)call) => Call = call;

    /// <summary>A routine for delayed calls, kept in a pool by its scheduler (no caller ever holds it).</summary>
    internal static Coroutine ForDelayedCalls(Component owner) => new(owner, new DelayedCall());

    /// <summary>Readies a pooled delayed-call routine for its next call.</summary>
    internal void Reuse(Component owner, Action<object?> action, object? state)
    {
        Owner = owner;
        Done = false;
        WaitCustom = null;
        WaitRoutine = null;
        Stack.Clear();
        Stack.Push(Call!);
        Call!.Action = action;
        Call.State = state;
    }

    /// <summary>Readies a pooled routine without a handle for its next enumerator.</summary>
    internal void Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Done = false;
        Wait = WaitKind.NextFrame;
        WaitCustom = null;
        WaitRoutine = null;
        LastStepFrame = -1;
        Stack.Clear();
        Stack.Push(routine);
    }

    internal static Coroutine Finished(Component owner) => new(owner, EmptyEnumerator()) { Done = true };

    private static IEnumerator EmptyEnumerator() { yield break; }

    public bool IsRunning => !Done;

    public override bool keepWaiting => !Done;

    /// <summary>Stops the routine; it never runs again.</summary>
    public void Stop()
    {
        Done = true;
        Stack.Clear();
    }
}
