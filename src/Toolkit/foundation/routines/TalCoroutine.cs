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
    private Wrapper? _wrapper;
    private bool _started;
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

    /// <summary>True while the routine can be started: never started yet, or ended and reported.</summary>
    public bool CanStart => !_started || _ended;

    public void Start()
    {
        if (_running || _ended || _started) return;
        _started = true;
        _running = true;
        if (_wrapper == null || _wrapper.Stepping) _wrapper = new Wrapper(this);
        _wrapper.Rearm();
        CoroutineWorker.Instance.StartCoroutineUnheld(_wrapper);
    }

    /// <summary>
    /// Readies an ended routine to be started again, its enumerator reset (it must support
    /// <see cref="IEnumerator.Reset"/>), so that a routine run over and over is made once.
    /// </summary>
    public void Rearm()
    {
        if (!CanStart) throw new InvalidOperationException("Coroutine " + Key + " has not ended yet");
        if (!_started) return;
        _started = false;
        _running = false;
        _stopped = false;
        _ended = false;
        _guard.Faulted = false;
        _guard.Inner = null;
        _nested?.Clear();
        _iEnumerator?.Reset();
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

    /// <summary>
    /// Runs the caller's routine on the shared host: waits one frame, then steps it until it runs
    /// out, is stopped or faults, and then reports the end. Made once per routine and reused by
    /// every start.
    /// </summary>
    private sealed class Wrapper : IEnumerator
    {
        private readonly TalCoroutine _routine;
        private bool _first;
        private bool _finished;
        private object? _current;

        public Wrapper(TalCoroutine routine) => _routine = routine;

        /// <summary>True inside a step (an end report that starts the routine again must not reuse it).</summary>
        public bool Stepping { get; private set; }

        public object? Current => _current;

        public void Rearm()
        {
            _first = true;
            _finished = false;
            _current = null;
        }

        public bool MoveNext()
        {
            if (_finished) return false;
            Stepping = true;
            try
            {
                // The caller's routine takes its first step one frame after the keyed start.
                if (_first)
                {
                    _first = false;
                    _current = null;
                    return true;
                }
                var r = _routine;
                if (!r._running || r._ended) return Finish();
                if (r._guard.Faulted || !r.StepCaller(out var yielded))
                {
                    r._running = false;
                    return Finish();
                }
                _current = yielded;
                return true;
            }
            finally
            {
                Stepping = false;
            }
        }

        private bool Finish()
        {
            _finished = true;
            _current = null;
            _routine.End();
            return false;
        }

        public void Reset() => Rearm();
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
