using System.Collections;

namespace Snugfit.Engine;

/// <summary>
/// Steps routines: those waiting on a frame, on time or on a condition after Update; those waiting
/// for a fixed step after each fixed step; those waiting for the end of the frame last.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new(256);
    private readonly Stack<Coroutine> _freeCalls = new(32);
    private readonly Stack<Coroutine> _freeUnheld = new(8);
    private int _finished;

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count - _finished;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        (owner._routines ??= new List<Coroutine>(2)).Add(co);
        _running.Add(co);
        // The first step runs now, like the engines we mirror.
        co.LastStepFrame = _world.Time.frameCount;
        Advance(co);
        return co;
    }

    /// <summary>
    /// Starts a routine whose caller keeps no handle to it, on a pooled routine object, so a start
    /// allocates nothing once the pool is warm; it runs and ends exactly as one from
    /// <see cref="Start"/> does.
    /// </summary>
    internal void StartUnheld(Component owner, IEnumerator routine)
    {
        Coroutine co;
        if (_freeUnheld.Count > 0)
        {
            co = _freeUnheld.Pop();
            co.Reuse(owner, routine);
        }
        else co = new Coroutine(owner, routine) { Unheld = true };
        (owner._routines ??= new List<Coroutine>(2)).Add(co);
        _running.Add(co);
        co.LastStepFrame = _world.Time.frameCount;
        Advance(co);
    }

    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="state"/> after <paramref name="seconds"/>
    /// of game time (of real time with <paramref name="realTime"/>), in the routine step, exactly when
    /// a routine that yielded the same wait would resume. Built from pooled parts and with no handle,
    /// so a call allocates nothing once the pool is warm; it is dropped with its owner's routines.
    /// </summary>
    internal void StartDelayedCall(Component owner, float seconds, bool realTime, Action<object?> action, object? state)
    {
        var co = _freeCalls.Count > 0 ? _freeCalls.Pop() : Coroutine.ForDelayedCalls(owner);
        co.Reuse(owner, action, state);
        (owner._routines ??= new List<Coroutine>(2)).Add(co);
        _running.Add(co);
        var t = _world.Time;
        co.LastStepFrame = t.frameCount;
        co.Wait = realTime ? Coroutine.WaitKind.RealTime : Coroutine.WaitKind.GameTime;
        co.WaitUntilTime = (realTime ? t.realtimeSinceStartup : t.time) + seconds;
    }

    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="state"/> once <paramref name="wait"/> no
    /// longer keeps waiting: checked now (a wait already over calls at once) and then in each frame's
    /// routine step, exactly when a routine that yielded the wait would resume. Pooled, like
    /// <see cref="StartDelayedCall"/>.
    /// </summary>
    internal void StartCallWhenDone(Component owner, CustomYieldInstruction wait, Action<object?> action, object? state)
    {
        var co = _freeCalls.Count > 0 ? _freeCalls.Pop() : Coroutine.ForDelayedCalls(owner);
        co.Reuse(owner, action, state);
        (owner._routines ??= new List<Coroutine>(2)).Add(co);
        _running.Add(co);
        co.LastStepFrame = _world.Time.frameCount;
        bool waiting;
        try { waiting = wait.keepWaiting; }
        catch (Exception e) { EngineLog.LogException(e, owner); co.Stop(); return; }
        if (!waiting)
        {
            Advance(co);
            return;
        }
        co.Wait = Coroutine.WaitKind.Custom;
        co.WaitCustom = wait;
    }

    /// <summary>Steps routines whose frame, time or condition wait is over.</summary>
    public void StepFrame()
    {
        var t = _world.Time;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.Done || co.LastStepFrame == t.frameCount) continue;
            if (!Ready(co, t)) continue;
            co.LastStepFrame = t.frameCount;
            Advance(co);
        }
        Sweep();
    }

    public void StepAfterFixed()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.Done || co.Wait != Coroutine.WaitKind.FixedUpdate) continue;
            co.LastStepFrame = _world.Time.frameCount;
            Advance(co);
        }
    }

    public void StepEndOfFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.Done || co.Wait != Coroutine.WaitKind.EndOfFrame) continue;
            co.LastStepFrame = _world.Time.frameCount;
            Advance(co);
        }
        Sweep();
    }

    private static bool Ready(Coroutine co, TimeState t)
    {
        switch (co.Wait)
        {
            case Coroutine.WaitKind.NextFrame: return true;
            case Coroutine.WaitKind.GameTime: return t.time >= co.WaitUntilTime - 1e-9;
            case Coroutine.WaitKind.RealTime: return t.realtimeSinceStartup >= co.WaitUntilTime - 1e-9;
            case Coroutine.WaitKind.Custom:
                try { return !co.WaitCustom!.keepWaiting; }
                catch (Exception e) { EngineLog.LogException(e, co.Owner); co.Stop(); return false; }
            case Coroutine.WaitKind.Routine: return co.WaitRoutine!.Done;
            default: return false;
        }
    }

    private void Advance(Coroutine co)
    {
        var t = _world.Time;
        while (!co.Done && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            long traced = FrameAllocationTrace.Enabled ? FrameAllocationTrace.Start() : 0;
            // A delayed call is named by what it calls (its step forgets the action).
            var called = FrameAllocationTrace.Enabled && top is DelayedCall call ? call.Action?.Method : null;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.LogException(e, co.Owner);
                co.Stop();
                return;
            }
            if (FrameAllocationTrace.Enabled)
            {
                if (called != null) FrameAllocationTrace.Stop(traced, called, "delayed call");
                else FrameAllocationTrace.Stop(traced, top.GetType(), "routine step");
            }
            if (co.Done) return; // stopped from inside its own step
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.GameTime;
                    co.WaitUntilTime = t.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = Coroutine.WaitKind.RealTime;
                    co.WaitUntilTime = t.realtimeSinceStartup + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    co.Wait = Coroutine.WaitKind.FixedUpdate;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case Coroutine other:
                    if (other.Done) continue;
                    co.Wait = Coroutine.WaitKind.Routine;
                    co.WaitRoutine = other;
                    return;
                case CustomYieldInstruction custom:
                    bool waiting;
                    try { waiting = custom.keepWaiting; }
                    catch (Exception e) { EngineLog.LogException(e, co.Owner); co.Stop(); return; }
                    if (!waiting) continue; // already satisfied: keep going this frame
                    co.Wait = Coroutine.WaitKind.Custom;
                    co.WaitCustom = custom;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
        co.Done = true;
    }

    private void Sweep()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.Done)
            {
                co.Owner._routines?.Remove(co);
                if (co.Call != null)
                {
                    co.Stop();
                    co.Call.Action = null;
                    co.Call.State = null;
                    _freeCalls.Push(co);
                }
                else if (co.Unheld)
                {
                    co.Stop();
                    _freeUnheld.Push(co);
                }
                continue;
            }
            _running[w++] = co;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
        _finished = 0;
    }
}
