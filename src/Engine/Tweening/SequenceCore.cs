/*
 * Builds a timeline of tweens, gaps and callbacks, then plays it by moving the children. The
 * insert methods place entries and stretch Duration, and do nothing once the sequence has started.
 * On playback Render turns cycle and position into an eased timeline time and hands the stretch
 * since _timeline to Traverse, which moves children through GotoFull and fires callbacks. Rewind
 * puts children back when a cycle begins again. A callback may kill the sequence midway, so these
 * walks stop as soon as Version has moved.
 */
using System.Runtime.InteropServices;

namespace Snugfit.Engine;

/// <summary>
/// A timeline of tweens and callbacks. Children are driven from the sequence's own (eased) time:
/// forward in insertion order, backward in reverse order, so later steps on the same property
/// start from where earlier ones ended. Children are owned by the sequence and die with it.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    /// <summary>
    /// Holds either a tween or one of the two callback kinds; a null Tween marks a callback, whose
    /// End equals its Start.
    /// </summary>
    internal struct Entry
    {
        public TweenCore? Tween;
        public Action? Callback;
        public Action<object?>? StateCallback;
        public object? State;
        public double Start;
        public double End;
    }

    internal readonly List<Entry> Entries = new(8);
    private double _timeline;
    /// <summary>
    /// Insert time of the latest tween without its own delay, so Join adds only the joined tween's
    /// delay.
    /// </summary>
    private double _lastInsert;
    /// <summary>Callbacks sitting exactly at the start of the timeline are still due this cycle.</summary>
    private bool _atCycleStart = true;

    protected override void Startup() { }

    internal bool Accepts(TweenCore? t) =>
        Alive && !Started && t != null && t != this && t.Alive && t.Parent == null && t.System == System;

    internal void Insert(double time, TweenCore? t)
    {
        if (t == null || !Accepts(t)) return;
        System.Detach(t);
        t.Parent = this;
        // GotoFull knows nothing of delays, so the delay becomes part of Start. A tween inserted
        // at 1 with delay 0.5, duration 2 and 2 loops runs from 1.5 to 5.5.
        double start = Math.Max(0, time) + t.Delay;
        t.Delay = 0f;
        t.Position = 0;
        if (t.Loops < 0) t.Loops = 1; // an endless step would never let the sequence end
        double end = start + t.FullDuration;
        Entries.Add(new Entry { Tween = t, Start = start, End = end });
        _lastInsert = time;
        if (end > Duration) Duration = end;
    }

    internal void Append(TweenCore? t) => Insert(Duration, t);

    internal void Join(TweenCore? t) => Insert(_lastInsert, t);

    internal void Prepend(TweenCore? t)
    {
        if (t == null || !Accepts(t)) return;
        // Room is made before the insert, or the new tween would be shifted too; Accepts is asked
        // first so that a refused tween leaves no gap.
        Shift(t.Delay + t.FullDuration);
        Insert(0, t);
    }

    internal void AppendInterval(float interval)
    {
        if (!Alive || Started) return;
        Duration += Math.Max(0f, interval);
    }

    internal void PrependInterval(float interval)
    {
        if (!Alive || Started || interval <= 0f) return;
        Shift(interval);
    }

    /// <summary>
    /// _lastInsert stays as it is, so a Join after a callback still lines up with the tween before
    /// it.
    /// </summary>
    internal void InsertCallback(double time, Action? callback)
    {
        if (!Alive || Started || callback == null) return;
        time = Math.Max(0, time);
        Entries.Add(new Entry { Callback = callback, Start = time, End = time });
        if (time > Duration) Duration = time;
    }

    internal void InsertCallback(double time, Action<object?>? callback, object? state)
    {
        if (!Alive || Started || callback == null) return;
        time = Math.Max(0, time);
        Entries.Add(new Entry { StateCallback = callback, State = state, Start = time, End = time });
        if (time > Duration) Duration = time;
    }

    private bool Call(in Entry e, int version) =>
        e.Callback != null ? Invoke(e.Callback, version) : Invoke(e.StateCallback!, e.State, version);

    private void Shift(double by)
    {
        // The list indexer returns a copy of the struct; the span lets the times change in place.
        var span = CollectionsMarshal.AsSpan(Entries);
        for (int i = 0; i < span.Length; i++)
        {
            span[i].Start += by;
            span[i].End += by;
        }
        _lastInsert += by;
        Duration += by;
    }

    private bool Forward(int cycle) => LoopType != LoopType.Yoyo || (cycle & 1) == 0;

    private double TimelineAt(int cycle, double position)
    {
        if (Duration <= 0) return 0;
        float p = (float)(position / Duration);
        if (p > 1f) p = 1f;
        // Mirroring comes before easing: with length 4, position 1 in a backward cycle gives p
        // 0.75, which is time 3 on a linear curve.
        if (!Forward(cycle)) p = 1f - p;
        double t = Easing.Evaluate(Ease, p, Overshoot, Period) * (double)Duration;
        return t < 0 ? 0 : t > Duration ? Duration : t;
    }

    protected override void Render(int cycle, double position, int previousCycle, bool callbacks)
    {
        int v = Version;
        double target = TimelineAt(cycle, position);
        if (cycle == previousCycle)
        {
            Traverse(_timeline, target, callbacks, v);
        }
        else if (cycle > previousCycle)
        {
            // Finish the cycle we were in, then start the new one from its beginning.
            double end = Forward(previousCycle) ? Duration : 0;
            if (!Traverse(_timeline, end, callbacks, v)) return;
            if (LoopType == LoopType.Yoyo)
            {
                Traverse(end, target, callbacks, v);
            }
            else
            {
                // Children return to their start values first, so the new cycle does not build on
                // the old one's end.
                if (!Rewind(v)) return;
                _atCycleStart = true;
                Traverse(0, target, callbacks, v);
            }
        }
        else
        {
            if (!Rewind(v)) return;
            _atCycleStart = true;
            Traverse(0, target, callbacks, v);
        }
        if (Version == v) _timeline = target;
    }

    /// <summary>Children back to their start values, last first, without callbacks.</summary>
    private bool Rewind(int v)
    {
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var t = Entries[i].Tween;
            // Moving an unstarted child would run its Startup and capture start values too early.
            if (t == null || !t.Started) continue;
            t.GotoFull(0, callbacks: false);
            if (Version != v) return false;
        }
        _timeline = 0;
        return true;
    }

    private bool Traverse(double from, double to, bool callbacks, int v)
    {
        if (to >= from)
        {
            bool inclusive = _atCycleStart;
            for (int i = 0; i < Entries.Count; i++)
            {
                var e = Entries[i];
                if (e.Tween == null)
                {
                    // The window excludes from and includes to, so a callback at 1 fires on 0.9 to
                    // 1 and not again on 1 to 1.1. At the cycle start the lower bound counts too,
                    // or a callback at 0 would be missed.
                    if (callbacks && ((from + TimeEpsilon < e.Start && e.Start <= to + TimeEpsilon) || (inclusive && e.Start <= from + TimeEpsilon && e.Start >= from)) && !Call(e, v)) return false;
                    continue;
                }
                // A step not reached yet is left alone; on first play this holds back its Startup
                // until earlier steps have written their values.
                if (to < e.Start) continue;
                if (from >= e.End && e.Tween.IsComplete) continue;
                // Reaching the end is decided here, in timeline terms, so rounding cannot leave a step short of it.
                e.Tween.GotoFull(to >= e.End - TimeEpsilon ? double.PositiveInfinity : to - e.Start, callbacks);
                if (Version != v) return false;
            }
            if (to > from) _atCycleStart = false;
        }
        else
        {
            for (int i = Entries.Count - 1; i >= 0; i--)
            {
                var e = Entries[i];
                if (e.Tween == null)
                {
                    // Here the window includes to and excludes from, so a callback at a yoyo's far
                    // end, fired on the way forward, does not fire again on the way back.
                    if (callbacks && to - TimeEpsilon <= e.Start && e.Start < from - TimeEpsilon && !Call(e, v)) return false;
                    continue;
                }
                if (from < e.Start) continue;
                if (to >= e.End && e.Tween.IsComplete) continue;
                e.Tween.GotoFull(Math.Max(to - e.Start, 0), callbacks);
                if (Version != v) return false;
            }
        }
        return true;
    }

    internal override void Restart(bool includeDelay)
    {
        // Must run first: in the first cycle it walks from the old _timeline back to 0, which
        // pulls started children back. With _timeline already cleared, later steps would keep
        // their values.
        base.Restart(includeDelay);
        _timeline = 0;
        _atCycleStart = true;
    }

    /// <summary>Children die with their sequence.</summary>
    internal void KillChildren(bool runOnKill)
    {
        for (int i = 0; i < Entries.Count; i++)
        {
            var t = Entries[i].Tween;
            if (t != null) System.KillChild(t, runOnKill);
        }
    }

    internal override void Recycle()
    {
        // Children are recycled before the list that refers to them is cleared.
        for (int i = 0; i < Entries.Count; i++) Entries[i].Tween?.Recycle();
        Entries.Clear();
        _timeline = 0;
        _lastInsert = 0;
        _atCycleStart = true;
        ResetBase();
        TweenPool<SequenceCore>.Return(this);
    }
}
