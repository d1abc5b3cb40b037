namespace Snugfit.Engine;

/// <summary><see cref="HandlerList"/> for handlers that take an argument.</summary>
public sealed class HandlerList<T>
{
    private readonly List<Action<T>> _handlers = new();
    private Action<T>[] _calling = new Action<T>[4];
    private bool _raising;

    public int Count => _handlers.Count;

    public void Add(Action<T>? handler)
    {
        if (handler != null) _handlers.Add(handler);
    }

    public void Remove(Action<T>? handler)
    {
        if (handler == null) return;
        int i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    /// <summary>Calls every handler subscribed now, in order; a handler that throws stops the call there.</summary>
    public void Raise(T argument)
    {
        int n = _handlers.Count;
        if (n == 0) return;
        // A call from inside a handler gets an array of its own; the outer one is still in use.
        bool outer = !_raising;
        var calling = outer ? _calling : new Action<T>[n];
        if (calling.Length < n) calling = _calling = new Action<T>[Math.Max(n, calling.Length * 2)];
        _handlers.CopyTo(calling);
        _raising = true;
        try
        {
            for (int i = 0; i < n; i++) calling[i](argument);
        }
        finally
        {
            if (outer)
            {
                _raising = false;
                Array.Clear(calling, 0, n);
            }
        }
    }
}
