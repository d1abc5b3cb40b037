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

    /// <summary>Runs one frame using the time the clock moved since the previous frame.</summary>
    public void Frame()
    {
        var now = Clock.Now;
        var dt = now - _lastClock;
        _lastClock = now;
        RunFrame(dt, now);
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

        MainThread.Drain();
        Input.BeginFrame();
        var systems = w.Systems;
        for (int i = 0; i < systems.Count; i++) systems[i].EarlyUpdate();

        w.RunPendingStarts();
        _fixedAccumulator += t.deltaTime;
        int steps = 0;
        while (_fixedAccumulator >= t.fixedDeltaTime - 1e-9 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= t.fixedDeltaTime;
            steps++;
            t.inFixedTimeStep = true;
            t.fixedTime += t.fixedDeltaTime;
            w.CallFixedUpdate();
            for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(t.fixedDeltaTime);
            t.inFixedTimeStep = false;
            w.Routines.StepAfterFixed();
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > t.fixedDeltaTime) _fixedAccumulator = 0;

        w.RunPendingStarts();
        w.CallUpdate();
        w.Routines.StepFrame();
        for (int i = 0; i < systems.Count; i++) systems[i].AfterUpdate();
        w.CallLateUpdate();
        for (int i = 0; i < systems.Count; i++) systems[i].AfterLateUpdate();
        w.FlushDestroyQueue();
        Renderer?.Render(w);
        w.Routines.StepEndOfFrame();
        w.FlushDestroyQueue();
    }
}
