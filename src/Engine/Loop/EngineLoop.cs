namespace Snugfit.Engine;

/// <summary>
/// One frame of the engine: input, fixed steps (physics and contact reports), Update, routines,
/// systems (tweens), LateUpdate, cameras, destroy queue, render, end-of-frame routines.
/// </summary>
public sealed class EngineLoop
{
    private double _fixedAccumulator;
    private double _lastClock;

    public World World { get; }
    public IClock Clock { get; }
    public IRenderer? Renderer { get; set; }

    /// <summary>Upper bound of fixed steps per frame so a long hitch cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public EngineLoop(World world, IClock clock)
    {
        World = world;
        Clock = clock;
        _lastClock = clock.Now;
        world.Time.realtimeSinceStartup = clock.Now;
    }

    /// <summary>
    /// Times the next frame as one of <paramref name="frameSeconds"/>, however long ago the previous
    /// frame (or the loop's creation) was: the set-up before a host's first frame is not game time,
    /// and fades and timers started during it run from the first frame on.
    /// </summary>
    public void RestartClock(double frameSeconds) => _lastClock = Clock.Now - Math.Max(0, frameSeconds);

    /// <summary>Runs one frame using the time the clock moved since the previous frame.</summary>
    public void Frame()
    {
        var now = Clock.Now;
        var dt = now - _lastClock;
        _lastClock = now;
        RunFrame(dt, now);
    }

    // Adds what the main thread allocated since `start` to `origin` (null: already counted by
    // component) while the allocation trace is on; returns the new start.
    private static long Trace(long start, object? origin)
    {
        if (!FrameAllocationTrace.Enabled) return 0;
        if (origin is string phase) FrameAllocationTrace.Stop(start, phase);
        else if (origin is EngineSystem system) FrameAllocationTrace.Stop(start, system.GetType().Name);
        return FrameAllocationTrace.Start();
    }

    private void RunFrame(double realDt, double now)
    {
        var w = World;
        var t = w.Time;
        World.SetCurrent(w);
        t.frameCount++;
        t.realtimeSinceStartup = now;
        float unscaled = (float)Math.Max(0, realDt);
        t.unscaledDeltaTime = unscaled;
        t.unscaledTime += unscaled;
        float clamped = Math.Min(unscaled, t.maximumDeltaTime);
        t.deltaTime = clamped * t.timeScale;
        t.time += t.deltaTime;

        long traced = Trace(0, null);
        MainThread.Drain();
        traced = Trace(traced, "main-thread work");
        Input.BeginFrame();
        traced = Trace(traced, "input");
        var systems = w.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].EarlyUpdate();
            traced = Trace(traced, systems[i]);
        }

        w.RunPendingStarts();
        traced = Trace(traced, "starts");
        _fixedAccumulator += t.deltaTime;
        int steps = 0;
        while (_fixedAccumulator >= t.fixedDeltaTime - 1e-9 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= t.fixedDeltaTime;
            steps++;
            t.inFixedTimeStep = true;
            t.fixedTime += t.fixedDeltaTime;
            traced = Trace(traced, null);
            w.CallFixedUpdate();
            traced = Trace(traced, null);
            for (int i = 0; i < systems.Count; i++)
            {
                systems[i].FixedStep(t.fixedDeltaTime);
                traced = Trace(traced, systems[i]);
            }
            t.inFixedTimeStep = false;
            w.Routines.StepAfterFixed();
            traced = Trace(traced, "routines after fixed step");
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > t.fixedDeltaTime) _fixedAccumulator = 0;

        traced = Trace(traced, null);
        w.RunPendingStarts();
        traced = Trace(traced, "starts");
        w.CallUpdate();
        traced = Trace(traced, null);
        w.Routines.StepFrame();
        traced = Trace(traced, "routines");
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].AfterUpdate();
            traced = Trace(traced, systems[i]);
        }
        w.CallLateUpdate();
        traced = Trace(traced, null);
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].AfterLateUpdate();
            traced = Trace(traced, systems[i]);
        }
        w.FlushDestroyQueue();
        traced = Trace(traced, "destroy queue");
        Renderer?.Render(w);
        traced = Trace(traced, "render");
        w.Routines.StepEndOfFrame();
        traced = Trace(traced, "end-of-frame routines");
        w.FlushDestroyQueue();
        Trace(traced, "destroy queue");
    }
}
