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

    public Component Owner { get; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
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
