using System.Collections;

namespace Snugfit.Engine;

/// <summary>
/// The one step of a delayed call: runs its action with its state and ends. The wait before it is
/// set on its routine by the scheduler, so the call comes at the moment a routine that waited once
/// and then called the action would have come.
/// </summary>
internal sealed class DelayedCall : IEnumerator
{
    internal Action<object?>? Action;
    internal object? State;

    public object? Current => null;

    public bool MoveNext()
    {
        var action = Action;
        var state = State;
        Action = null;
        State = null;
        action?.Invoke(state);
        return false;
    }

    public void Reset() { }
}
