namespace Snugfit.Engine;

/// <summary>
/// What <see cref="HandlerList"/> and <see cref="HandlerList{T}"/> share: the subscribed handlers and
/// the array a call copies them into, so that subscribing or unsubscribing during a call changes the
/// next call only.
/// </summary>
public abstract class HandlerListBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _handlers = new();
    private TDelegate[] _calling = new TDelegate[4];
    private bool _raising;

    public int Count => _handlers.Count;

    public void Add(TDelegate? handler)
    {
        if (handler != null) _handlers.Add(handler);
    }

    public void Remove(TDelegate? handler)
    {
        if (handler == null) return;
        int i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    /// <summary>
    /// The handlers subscribed now, copied for a call (<paramref name="count"/> of them; none to call
    /// when 0). A call from inside a handler gets an array of its own: the outer one is still in use.
    /// Every call with handlers ends with <see cref="EndCall"/>.
    /// </summary>
    protected TDelegate[] BeginCall(out int count, out bool outer)
    {
        count = _handlers.Count;
        outer = !_raising;
        if (count == 0) return _calling;
        var calling = outer ? _calling : new TDelegate[count];
        if (calling.Length < count) calling = _calling = new TDelegate[Math.Max(count, calling.Length * 2)];
        _handlers.CopyTo(calling);
        _raising = true;
        return calling;
    }

    protected void EndCall(TDelegate[] calling, int count, bool outer)
    {
        if (!outer) return;
        _raising = false;
        Array.Clear(calling, 0, count);
    }
}
