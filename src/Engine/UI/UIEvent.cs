namespace Snugfit.Engine.UI;

/// <summary>
/// A list of callbacks without arguments (a button's click). Invoking calls the listeners present
/// when it starts, in the order they were added; adding or removing during a call takes effect for
/// the next one. A throwing listener is logged and the rest still run.
/// </summary>
public class UIEvent
{
    private Action[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = call;
        _listeners = next;
    }

    /// <summary>Removes the last registration of <paramref name="call"/> (delegates compare by target and method).</summary>
    public void RemoveListener(Action call)
    {
        for (int i = _listeners.Length - 1; i >= 0; i--)
        {
            if (!_listeners[i].Equals(call)) continue;
            var next = new Action[_listeners.Length - 1];
            Array.Copy(_listeners, 0, next, 0, i);
            Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
            _listeners = next;
            return;
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { EngineLog.LogException(e, snapshot[i].Target); }
        }
    }
}
