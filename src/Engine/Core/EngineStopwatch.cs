namespace Snugfit.Engine;

/// <summary>
/// A stopwatch on the engine's real-time clock, so measured durations follow the virtual clock of
/// the headless host exactly as they follow the wall clock in the window.
/// </summary>
public sealed class EngineStopwatch
{
    private double _startedAt;
    private double _accumulated;

    public bool IsRunning { get; private set; }

    public static EngineStopwatch StartNew()
    {
        var s = new EngineStopwatch();
        s.Start();
        return s;
    }

    private static double Now => World.Current.Time.realtimeSinceStartup;

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = Now;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _accumulated += Now - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        _accumulated = 0;
        IsRunning = false;
    }

    public void Restart()
    {
        Reset();
        Start();
    }

    public double ElapsedSeconds => _accumulated + (IsRunning ? Now - _startedAt : 0);
    public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedSeconds);
    public long ElapsedMilliseconds => (long)(ElapsedSeconds * 1000.0);
}
