using System.Diagnostics;

namespace Snugfit.Engine;

/// <summary>The machine's monotonic clock, for the window host.</summary>
public sealed class WallClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
