namespace Snugfit.Engine;

/// <summary>
/// A sent request as something to wait on: a routine can <c>yield return</c> it, code can
/// <c>await</c> it or listen to <see cref="completed"/>. Completion always happens on the main
/// thread, at the start of a frame.
/// </summary>
public sealed class WebRequestOperation : CustomYieldInstruction
{
    private Action<WebRequestOperation>? _completed;
    private List<Action>? _continuations;

    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }
    public bool isDone => webRequest.isDone;
    public override bool keepWaiting => !webRequest.isDone;

    /// <summary>Raised once when the request completes; a handler added afterwards runs at once.</summary>
    public event Action<WebRequestOperation> completed
    {
        add
        {
            if (isDone) { value(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    public WebRequestAwaiter GetAwaiter() => new(this);

    internal void OnContinue(Action continuation)
    {
        if (isDone) { continuation(); return; }
        (_continuations ??= new List<Action>(1)).Add(continuation);
    }

    internal void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        if (handlers != null)
        {
            try { handlers(this); } catch (Exception e) { EngineLog.LogException(e); }
        }
        var continuations = _continuations;
        _continuations = null;
        if (continuations == null) return;
        foreach (var c in continuations)
        {
            try { c(); } catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
