namespace Snugfit.Engine;

/// <summary>
/// The handlers of an event whose subscribers come and go in play (a level's objects, a panel's
/// parts), kept in a list: a multicast delegate makes a new delegate for every subscription and for
/// every unsubscription that leaves two or more, this makes none once its list has room. It calls
/// as a delegate does: in the order subscribed, the handlers subscribed when the call starts (one
/// that subscribes or unsubscribes meanwhile changes the next call), an unsubscription removing the
/// last subscription equal to it. For the main thread only.
/// </summary>
public sealed class HandlerList
{
    private readonly List<Action> _handlers = new();
    private Action[] _calling = new Action[4];
    private bool _raising;

    public int Count => _handlers.Count;

    public void Add(Action? handler)
    {
        if (handler != null) _handlers.Add(handler);
    }

    public void Remove(Action? handler)
    {
        if (handler == null) return;
        int i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    /// <summary>Calls every handler subscribed now, in order; a handler that throws stops the call there.</summary>
    public void Raise()
    {
        int n = _handlers.Count;
        if (n == 0) return;
        // A call from inside a handler gets an array of its own; the outer one is still in use.
        bool outer = !_raising;
        var calling = outer ? _calling : new Action[n];
        if (calling.Length < n) calling = _calling = new Action[Math.Max(n, calling.Length * 2)];
        _handlers.CopyTo(calling);
        _raising = true;
        try
        {
            for (int i = 0; i < n; i++) calling[i]();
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
