namespace Snugfit.Engine;

/// <summary>
/// Runs the world's tweens once per frame, after Update and the routines. Tweens live in one flat
/// list in creation order (later tweens win when two write the same property); dead entries are
/// squeezed out during the next pass, so starting and killing never shift the list. A tween starts
/// counting on the frame after the one it was created in, so a 0.3 s tween started at time T ends
/// on the first frame at or after T + 0.3.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private static TweenSystem? _cached;

    private TweenCore?[] _active = new TweenCore?[256];
    private int _count;
    private int _live;
    private int _updating;
    private readonly List<TweenCore> _recycleLater = new(64);

    /// <summary>The system of the running world.</summary>
    internal static TweenSystem Current
    {
        get
        {
            var c = _cached;
            if (c != null && ReferenceEquals(c.World, World.CurrentOrNull)) return c;
            return _cached = World.Current.GetSystem<TweenSystem>();
        }
    }

    /// <summary>Tweens alive at the top level (sequence members count as part of their sequence).</summary>
    public int ActiveCount => _live;

    protected internal override void AfterUpdate()
    {
        var t = World.Time;
        Step(t.deltaTime, t.unscaledDeltaTime, t.frameCount);
    }

    /// <summary>
    /// Advances every tween by the given times outside the frame loop (tools and benchmarks);
    /// tweens created this frame move too.
    /// </summary>
    public void ManualUpdate(float deltaTime, float unscaledDeltaTime) => Step(deltaTime, unscaledDeltaTime, int.MinValue);

    private void Step(float dt, float unscaledDt, int skipFrame)
    {
        _updating++;
        int n = _count;
        int w = 0;
        int r = 0;
        try
        {
            // The guard sits outside the loop so the loop itself stays tight; a tween that throws
            // is logged and killed, and the pass carries on after it.
            while (r < n)
            {
                try
                {
                    AdvanceRange(ref r, ref w, n, dt, unscaledDt, skipFrame);
                }
                catch (Exception e)
                {
                    var t = w > 0 ? _active[w - 1] : null;
                    EngineLog.LogException(e, t?.Target);
                    if (t != null) Kill(t, runOnKill: false);
                    r++;
                }
            }
            // Tweens started by callbacks during the pass wait behind the survivors.
            for (r = n; r < _count; r++)
            {
                var t = _active[r];
                if (t == null) continue;
                if (w != r)
                {
                    _active[w] = t;
                    _active[r] = null;
                    t.RootIndex = w;
                }
                w++;
            }
            _count = w;
        }
        finally
        {
            if (--_updating == 0) FlushRecycle();
        }
    }

    private void AdvanceRange(ref int start, ref int write, int end, float dt, float unscaledDt, int skipFrame)
    {
        int w = write;
        var active = _active;
        for (int r = start; r < end; r++)
        {
            var t = active[r];
            if (t == null) continue;
            if (w != r)
            {
                active[w] = t;
                active[r] = null;
                t.RootIndex = w;
            }
            w++;
            if (!t.Playing || t.CreatedFrame == skipFrame) continue;
            // Where to carry on if this tween throws.
            start = r;
            write = w;
            t.AdvanceRoot(t.Unscaled ? unscaledDt : dt);
            // A callback may have started tweens and grown the list.
            active = _active;
        }
        start = end;
        write = w;
    }

    private void FlushRecycle()
    {
        for (int i = 0; i < _recycleLater.Count; i++) _recycleLater[i].Recycle();
        _recycleLater.Clear();
    }

    internal T Spawn<T>(float duration) where T : TweenCore, new()
    {
        var t = TweenPool<T>.Get();
        t.System = this;
        t.Alive = true;
        t.Duration = duration > 0f ? duration : 0f;
        t.Ease = Tweens.DefaultEase;
        t.CreatedFrame = World.Time.frameCount;
        AddRoot(t);
        return t;
    }

    private void AddRoot(TweenCore t)
    {
        if (_count == _active.Length)
        {
            if (_updating == 0 && _live < _count) Compact();
            if (_count == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        }
        t.RootIndex = _count;
        _active[_count++] = t;
        _live++;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _active[r];
            if (t == null) continue;
            if (w != r)
            {
                _active[w] = t;
                _active[r] = null;
                t.RootIndex = w;
            }
            w++;
        }
        _count = w;
    }

    /// <summary>Takes a tween out of the top-level list (it joins a sequence).</summary>
    internal void Detach(TweenCore t)
    {
        if (t.RootIndex < 0) return;
        _active[t.RootIndex] = null;
        t.RootIndex = -1;
        _live--;
    }

    internal void Kill(TweenCore t, bool runOnKill = true)
    {
        if (!t.Alive) return;
        t.Alive = false;
        t.Version++;
        if (t.RootIndex >= 0) Detach(t);
        if (t is SequenceCore s) s.KillChildren(runOnKill);
        if (runOnKill && t.OnKillCb != null)
        {
            try { t.OnKillCb(); }
            catch (Exception e) { EngineLog.LogException(e, t.Target); }
        }
        // A sequence recycles its members itself.
        if (t.Parent != null) return;
        if (_updating > 0) _recycleLater.Add(t);
        else t.Recycle();
    }

    internal void KillChild(TweenCore t, bool runOnKill)
    {
        if (!t.Alive) return;
        t.Alive = false;
        t.Version++;
        if (t is SequenceCore s) s.KillChildren(runOnKill);
        if (runOnKill && t.OnKillCb != null)
        {
            try { t.OnKillCb(); }
            catch (Exception e) { EngineLog.LogException(e, t.Target); }
        }
    }

    private static bool Matches(TweenCore t, object targetOrId) =>
        Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId);

    /// <summary>Kills the top-level tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    internal int Kill(object targetOrId, bool complete)
    {
        int n = _count, killed = 0;
        for (int i = 0; i < n && i < _count; i++)
        {
            var t = _active[i];
            if (t == null || !Matches(t, targetOrId)) continue;
            if (complete) t.CompleteNow();
            if (t.Alive) Kill(t);
            killed++;
        }
        return killed;
    }

    internal int KillAll(bool complete)
    {
        int n = _count, killed = 0;
        for (int i = 0; i < n && i < _count; i++)
        {
            var t = _active[i];
            if (t == null) continue;
            if (complete) t.CompleteNow();
            if (t.Alive) Kill(t);
            killed++;
        }
        if (_updating == 0 && _live == 0)
        {
            Array.Clear(_active, 0, _count);
            _count = 0;
        }
        return killed;
    }

    internal int Complete(object targetOrId)
    {
        int n = _count, done = 0;
        for (int i = 0; i < n && i < _count; i++)
        {
            var t = _active[i];
            if (t == null || !Matches(t, targetOrId) || t.IsComplete) continue;
            t.CompleteNow();
            done++;
        }
        return done;
    }

    internal int SetPlaying(object? targetOrId, bool playing)
    {
        int n = _count, changed = 0;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t == null || (targetOrId != null && !Matches(t, targetOrId)) || t.Playing == playing) continue;
            if (playing && t.IsComplete) continue;
            t.Playing = playing;
            changed++;
        }
        return changed;
    }

    internal bool IsTweening(object targetOrId, bool playingOnly)
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (t == null || !Matches(t, targetOrId)) continue;
            if (!playingOnly || (t.Playing && !t.IsComplete)) return true;
        }
        return false;
    }

    internal int CountPlaying()
    {
        int c = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (t != null && t.Playing && !t.IsComplete) c++;
        }
        return c;
    }
}
