namespace Snugfit.Engine;

/// <summary>
/// Runs the engine without a window on a virtual clock. Time only moves when the host is stepped,
/// and never while a web request is in flight (the host waits for the reply on the wall clock,
/// up to <see cref="MaxRequestWait"/>), so timing-dependent behaviour is exact and repeatable.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly VirtualClock _clock = new();

    public World World { get; }
    public EngineLoop Loop { get; }
    public SimulatedInput Input { get; } = new();

    /// <summary>Wall-clock bound on waiting for outside work before a frame runs.</summary>
    public TimeSpan MaxRequestWait { get; set; } = TimeSpan.FromSeconds(30);

    public float DefaultFrameTime { get; set; } = 1f / 60f;

    public HeadlessHost(int screenWidth = 1080, int screenHeight = 1920, float dpi = 96f)
    {
        World = new World();
        World.SetCurrent(World);
        Engine.Input.Reset();
        Engine.Input.Source = Input;
        Engine.Input.Override = null;
        Screen.SetWindowSize(screenWidth, screenHeight);
        Screen.dpi = dpi;
        Loop = new EngineLoop(World, _clock);
    }

    public double Now => _clock.Now;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (default 1/60).</summary>
    public void Frame(float? dt = null)
    {
        if (MainThread.InFlight > 0) MainThread.WaitIdle(MaxRequestWait);
        _clock.Advance(dt ?? DefaultFrameTime);
        Loop.Frame();
    }

    public void RunFrames(int count, float? dt = null)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual real time have passed.</summary>
    public void Step(double seconds, float? dt = null)
    {
        var frame = dt ?? DefaultFrameTime;
        var end = _clock.Now + seconds - 1e-9;
        while (_clock.Now < end) Frame((float)Math.Min(frame, Math.Max(end - _clock.Now + 1e-9, 1e-6)));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it never did within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60, float? dt = null)
    {
        var end = _clock.Now + maxSeconds;
        while (!condition())
        {
            if (_clock.Now >= end) return false;
            Frame(dt);
        }
        return true;
    }

    /// <summary>
    /// After a quit: runs frames while <see cref="Application.HasQuitWork"/> holds, for at most
    /// <paramref name="limit"/> (default <see cref="Application.QuitWaitLimit"/>) of wall-clock time.
    /// Returns false when the work was still busy at the limit.
    /// </summary>
    public bool RunQuitFrames(TimeSpan? limit = null, float? dt = null)
    {
        var end = System.Diagnostics.Stopwatch.GetTimestamp() + (long)((limit ?? Application.QuitWaitLimit).TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        var saved = MaxRequestWait;
        try
        {
            while (Application.HasQuitWork)
            {
                long left = end - System.Diagnostics.Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                MaxRequestWait = TimeSpan.FromSeconds((double)left / System.Diagnostics.Stopwatch.Frequency);
                Frame(dt);
            }
            return true;
        }
        finally { MaxRequestWait = saved; }
    }

    public void Dispose()
    {
        try { World.DestroyAll(); }
        finally
        {
            if (World.CurrentOrNull == World) World.SetCurrent(null);
            Engine.Input.Source = null;
            Engine.Input.Override = null;
        }
    }
}
