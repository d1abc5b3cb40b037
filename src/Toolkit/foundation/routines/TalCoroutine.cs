using System.Collections;
using Snugfit.Engine;

namespace TalvexCoroutine;

/// <summary>
/// One keyed routine. It runs the caller's routine inside a wrapper on the shared host, so it can
/// be stopped from outside and always reports how it ended (stopped or ran out) exactly once.
/// </summary>
public class TalCoroutine
{
    private readonly IEnumerator? _iEnumerator;
    private readonly GuardedWait _guard = new();
    private Stack<IEnumerator>? _nested;
    private bool _running;
    private bool _stopped;
    private bool _ended;

    public TalCoroutine(string key, IEnumerator? iEnumerator, Action<bool>? callback = null)
    {
        Key = key;
        _iEnumerator = iEnumerator;
        Callback = callback;
    }

    public string Key { get; }

    /// <summary>Called once when the routine ends: true when it was stopped, false when it ran out.</summary>
    public Action<bool>? Callback { get; set; }

    /// <summary>Raised once when the routine ends, after <see cref="Callback"/>.</summary>
    public event Action<TalCoroutine, bool>? Finished;

    /// <summary>True from <see cref="Start"/> until the routine ends or is stopped.</summary>
    public bool Running => _running;

    internal bool HasEnded => _ended;

    public void Start()
    {
        if (_running || _ended) return;
        _running = true;
        CoroutineWorker.Instance.StartCoroutine(CallWrapper());
    }

    /// <summary>
    /// Marks the routine stopped. The wrapper notices at the moment the caller's routine would have
    /// resumed (after its current wait), and only then reports the end.
    /// </summary>
    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    /// <summary>Ends the routine now, for when its host is gone and the wrapper will never step again.</summary>
    internal void Abandon()
    {
        Stop();
        End();
    }

    private IEnumerator CallWrapper()
    {
        // The caller's routine takes its first step one frame after the keyed start.
        yield return null;
        while (true)
        {
            if (!_running || _ended) break;
            if (_guard.Faulted)
            {
                _running = false;
                break;
            }
            if (!StepCaller(out var yielded))
            {
                _running = false;
                break;
            }
            yield return yielded;
        }
        End();
    }

    /// <summary>
    /// Steps the caller's routine once. Nested routines are stepped here rather than by the engine,
    /// so a stop takes effect inside them too, and a fault anywhere ends this routine cleanly
    /// instead of leaving its key registered forever.
    /// </summary>
    private bool StepCaller(out object? yielded)
    {
        yielded = null;
        var top = _nested != null && _nested.Count > 0 ? _nested.Peek() : _iEnumerator;
        while (top != null)
        {
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, "Coroutine " + Key);
                _nested?.Clear();
                return false;
            }
            if (!moved)
            {
                if (_nested == null || _nested.Count == 0) return false;
                _nested.Pop();
                top = _nested.Count > 0 ? _nested.Peek() : _iEnumerator;
                continue;
            }
            var current = top.Current;
            switch (current)
            {
                case Coroutine:
                    yielded = current;
                    return true;
                case CustomYieldInstruction wait:
                    _guard.Inner = wait;
                    yielded = _guard;
                    return true;
                case IEnumerator inner:
                    (_nested ??= new Stack<IEnumerator>(2)).Push(inner);
                    top = inner;
                    continue;
                default:
                    yielded = current;
                    return true;
            }
        }
        return false;
    }

    private void End()
    {
        if (_ended) return;
        _ended = true;
        _running = false;
        _guard.Inner = null;
        try
        {
            Callback?.Invoke(_stopped);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, "Coroutine " + Key);
        }
        try
        {
            Finished?.Invoke(this, _stopped);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, "Coroutine " + Key);
        }
    }

    public override string ToString() => "Coroutine " + Key;
}
