using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle: timing, loops, callbacks and the place in
/// the system's list or in a sequence. Subclasses capture start values and write the eased value.
/// A core is reused after it dies; <see cref="Version"/> moves on at every death so that handles
/// kept by game code go quiet instead of steering somebody else's tween.
/// </summary>
internal abstract class TweenCore
{
    // Kept small: an update pass walks every live core, so rarely used state (ids, callbacks)
    // lives in a pooled side object, and the delay is the negative part of Position.
    internal TweenSystem System = null!;
    internal SequenceCore? Parent;
    internal object? Target;
    /// <summary>The scene part the tween writes to; once it is destroyed the tween stops quietly.</summary>
    internal Component? Owner;
    internal TweenCallbacks? Callbacks;

    private double _duration;
    internal double InvDuration;
    /// <summary>Seconds into the current cycle; negative while the delay runs.</summary>
    internal double Position;

    internal int Version;
    internal int RootIndex = -1;
    internal int CreatedFrame;
    internal int Loops = 1;
    internal int Cycle;
    internal float Delay;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal float Period;
    internal Ease Ease;
    internal LoopType LoopType;

    internal bool Alive;
    internal bool Playing = true;
    internal bool Started;
    internal bool StartFired;
    internal bool IsComplete;
    internal bool HasUpdateCallback;
    internal bool Unscaled;
    internal bool Relative;
    internal bool AutoKill = true;
    internal bool Snapping;
    /// <summary>True when <see cref="Owner"/> comes from what the tween animates, not from SetTarget.</summary>
    internal bool OwnerFixed;

    internal double Duration
    {
        get => _duration;
        set
        {
            _duration = value;
            InvDuration = value > 0 ? 1.0 / value : 0;
        }
    }

    internal object? Id
    {
        get => Callbacks?.Id;
        set { if (value != null || Callbacks != null) Extras().Id = value; }
    }

    internal Action? OnStartCb
    {
        get => Callbacks?.OnStart;
        set { if (value != null || Callbacks != null) Extras().OnStart = value; }
    }

    internal Action? OnUpdateCb
    {
        get => Callbacks?.OnUpdate;
        set
        {
            if (value != null || Callbacks != null) Extras().OnUpdate = value;
            HasUpdateCallback = value != null;
        }
    }

    internal Action? OnStepCompleteCb
    {
        get => Callbacks?.OnStepComplete;
        set { if (value != null || Callbacks != null) Extras().OnStepComplete = value; }
    }

    internal Action? OnCompleteCb
    {
        get => Callbacks?.OnComplete;
        set
        {
            if (value == null && Callbacks == null) return;
            var c = Extras();
            c.OnComplete = value;
            c.OnCompleteWithState = null;
            c.CompleteState = null;
        }
    }

    /// <summary>A completion handed <paramref name="state"/>; replaces a plain completion (and it this).</summary>
    internal void SetOnComplete(Action<object?>? action, object? state)
    {
        if (action == null && Callbacks == null) return;
        var c = Extras();
        c.OnComplete = null;
        c.OnCompleteWithState = action;
        c.CompleteState = action == null ? null : state;
    }

    internal Action? OnKillCb
    {
        get => Callbacks?.OnKill;
        set { if (value != null || Callbacks != null) Extras().OnKill = value; }
    }

    private TweenCallbacks Extras() => Callbacks ??= TweenCallbacks.Get();

    /// <summary>Sets the delay of a tween that has not started yet.</summary>
    internal void SetDelay(float delay)
    {
        if (Parent != null || StartFired || Position > 0) return;
        Delay = Math.Max(0f, delay);
        Position = -Delay;
    }

    /// <summary>
    /// Durations arrive as floats and frame times are summed, so "exactly at the end" is judged
    /// within a microsecond; otherwise a 0.3 s tween could end a whole frame late.
    /// </summary>
    internal const double TimeEpsilon = 1e-6;

    internal bool OwnerGone => Owner is { IsDestroyed: true };

    /// <summary>Whole length including loops; endless tweens report one cycle.</summary>
    internal double FullDuration => Duration * (Loops < 0 ? 1 : Loops);

    /// <summary>Reads the start values from the target (first time the tween plays).</summary>
    protected abstract void Startup();

    /// <summary>Writes the state for a cycle and a position inside it.</summary>
    protected abstract void Render(int cycle, double position, int previousCycle, bool callbacks);

    /// <summary>Puts the core back into its pool (after <see cref="ResetBase"/>).</summary>
    internal abstract void Recycle();

    /// <summary>Called once when the last cycle ends, before OnComplete.</summary>
    protected virtual void OnCompleted() { }

    /// <summary>Sets an explicit start value (or swaps start and end when null) and shows it now.</summary>
    protected virtual void SetFrom(Vector4? value) { }

    internal void AdvanceRoot(double dt)
    {
        double pos = Position + dt;
        // Most frames of most tweens: running, inside the current cycle, nobody listening.
        if (StartFired && pos >= 0 && pos < Duration - TimeEpsilon && !HasUpdateCallback)
        {
            if (Owner is { IsDestroyed: true }) { StopForGoneOwner(); return; }
            Position = pos;
            Render(Cycle, pos, Cycle, callbacks: true);
            return;
        }
        if (pos < 0)
        {
            // Still waiting out the delay.
            if (pos < -TimeEpsilon) { Position = pos; return; }
            pos = 0;
        }

        int cycle = Cycle;
        if (pos >= Duration - TimeEpsilon)
        {
            if (Duration <= 0)
            {
                cycle = Loops < 0 ? cycle + 1 : Loops - 1;
                pos = 0;
            }
            else
            {
                double passed = Math.Max(1, Math.Floor((pos + TimeEpsilon) / Duration));
                if (Loops >= 0 && cycle + passed >= Loops)
                {
                    cycle = Loops - 1;
                    pos = Duration;
                }
                else
                {
                    if (passed > int.MaxValue / 2) passed = 1;
                    cycle += (int)passed;
                    pos = Math.Max(0, pos - passed * Duration);
                }
            }
        }

        if (!GotoState(cycle, pos, forceComplete: false, callbacks: true)) return;
        if (IsComplete)
        {
            if (AutoKill) System.Kill(this);
            else Playing = false;
        }
    }

    /// <summary>Moves a tween inside a sequence to <paramref name="time"/> of its own timeline.</summary>
    internal bool GotoFull(double time, bool callbacks)
    {
        int loops = Loops < 0 ? 1 : Loops;
        if (Duration <= 0 || time >= Duration * loops - TimeEpsilon) return GotoState(loops - 1, Duration, false, callbacks);
        if (time < 0) time = 0;
        int cycle = (int)(time / Duration);
        return GotoState(cycle, time - cycle * Duration, false, callbacks);
    }

    /// <summary>
    /// Moves to a cycle and a position and runs the callbacks that this passes. Returns false when
    /// the tween died on the way (a callback killed it, or its target was destroyed).
    /// </summary>
    internal bool GotoState(int cycle, double position, bool forceComplete, bool callbacks)
    {
        int v = Version;
        if (OwnerGone) return StopForGoneOwner();
        if (!Started)
        {
            Started = true;
            Startup();
            if (Version != v) return false;
        }
        if (!StartFired && callbacks)
        {
            StartFired = true;
            if (OnStartCb != null && !Invoke(OnStartCb, v)) return false;
        }

        int previous = Cycle;
        Cycle = cycle;
        Position = position;
        bool complete = forceComplete || (Loops >= 0 && cycle >= Loops - 1 && position >= Duration);
        Render(cycle, position, previous, callbacks);
        if (Version != v) return false;
        if (!callbacks)
        {
            IsComplete = complete;
            return true;
        }
        if (OnUpdateCb != null && !Invoke(OnUpdateCb, v)) return false;
        if (OnStepCompleteCb != null && (cycle > previous || (complete && !IsComplete)) && !Invoke(OnStepCompleteCb, v)) return false;
        if (complete)
        {
            if (!IsComplete)
            {
                IsComplete = true;
                OnCompleted();
                if (Version != v) return false;
                if (OnCompleteCb != null && !Invoke(OnCompleteCb, v)) return false;
                if (Callbacks?.OnCompleteWithState is { } withState && !Invoke(withState, Callbacks.CompleteState, v)) return false;
            }
        }
        else IsComplete = false;
        return true;
    }

    private bool StopForGoneOwner()
    {
        // Inside a sequence the rest of the sequence goes on; on its own the tween just ends.
        if (Parent == null) System.Kill(this, runOnKill: false);
        return Parent != null;
    }

    /// <summary>Runs a user callback; a throwing callback is logged and does not break the frame.</summary>
    protected bool Invoke(Action callback, int version)
    {
        long traced = FrameAllocationTrace.Enabled ? FrameAllocationTrace.Start() : 0;
        try { callback(); }
        catch (Exception e) { EngineLog.LogException(e, Target); }
        if (FrameAllocationTrace.Enabled) FrameAllocationTrace.Stop(traced, callback.Method, "tween callback");
        return Version == version;
    }

    /// <summary>Runs a user callback with its state object, like <see cref="Invoke(Action, int)"/>.</summary>
    protected bool Invoke(Action<object?> callback, object? state, int version)
    {
        long traced = FrameAllocationTrace.Enabled ? FrameAllocationTrace.Start() : 0;
        try { callback(state); }
        catch (Exception e) { EngineLog.LogException(e, Target); }
        if (FrameAllocationTrace.Enabled) FrameAllocationTrace.Stop(traced, callback.Method, "tween callback");
        return Version == version;
    }

    /// <summary>Eased progress (0..1 for most curves) for a cycle, honouring yoyo direction.</summary>
    protected float EasedAt(int cycle, double position, out int increments)
    {
        float p = Duration <= 0 ? 1f : (float)(position * InvDuration);
        if (p > 1f) p = 1f;
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) p = 1f - p;
        increments = LoopType == LoopType.Incremental ? cycle : 0;
        // The default curve, inline: it is what most tweens use.
        if (Ease == Ease.OutQuad) return -p * (p - 2f);
        return Easing.Evaluate(Ease, p, Overshoot, Period);
    }

    /// <summary>Jumps to the end of the last cycle (endless tweens: the end of the current cycle).</summary>
    internal void CompleteNow()
    {
        if (!Alive || IsComplete) return;
        bool endless = Loops < 0;
        int cycle = endless ? Cycle : Loops - 1;
        if (!GotoState(cycle, Duration, forceComplete: endless, callbacks: true)) return;
        if (AutoKill || endless) System.Kill(this);
        else Playing = false;
    }

    /// <summary>Back to the start values and the beginning of the delay.</summary>
    internal virtual void Restart(bool includeDelay)
    {
        if (Started) GotoState(0, 0, false, callbacks: false);
        Cycle = 0;
        Position = includeDelay ? -Delay : 0;
        IsComplete = false;
        Playing = true;
    }

    /// <summary>Applies an explicit start value (or the end value, to play back to the current one) right away.</summary>
    internal void MakeFrom(Vector4? value)
    {
        if (Parent != null || Started || !Alive || this is SequenceCore) return;
        if (OwnerGone) return;
        Started = true;
        Startup();
        SetFrom(value);
        Render(0, 0, 0, callbacks: false);
    }

    internal void ResetBase()
    {
        Version++;
        Alive = false;
        RootIndex = -1;
        Parent = null;
        Target = null;
        Owner = null;
        OwnerFixed = false;
        if (Callbacks != null)
        {
            TweenCallbacks.Return(Callbacks);
            Callbacks = null;
        }
        HasUpdateCallback = false;
        Duration = 0;
        Delay = 0f;
        Position = 0;
        Cycle = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Unset;
        Overshoot = Easing.DefaultOvershoot;
        Period = 0f;
        Unscaled = false;
        Relative = false;
        AutoKill = true;
        Snapping = false;
        Playing = true;
        Started = false;
        StartFired = false;
        IsComplete = false;
    }

    internal void SetOwnerTarget(Component? owner, object target)
    {
        Owner = owner;
        OwnerFixed = owner != null;
        Target = target;
    }
}
