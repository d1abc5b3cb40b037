namespace Snugfit.Engine;

/// <summary><see cref="HandlerList"/> for handlers that take an argument.</summary>
public sealed class HandlerList<T> : HandlerListBase<Action<T>>
{
    /// <summary>Calls every handler subscribed now, in order; a handler that throws stops the call there.</summary>
    public void Raise(T argument)
    {
        var calling = BeginCall(out int n, out bool outer);
        if (n == 0) return;
        try
        {
            for (int i = 0; i < n; i++) calling[i](argument);
        }
        finally
        {
            EndCall(calling, n, outer);
        }
    }
}
