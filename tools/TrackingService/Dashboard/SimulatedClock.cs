namespace Snugfit.TrackingService.Dashboard;

/// <summary>A clock that shows whatever moment it was last set to: the seeder's simulated time.</summary>
public sealed class SimulatedClock : TimeProvider
{
    private DateTimeOffset _now;

    public SimulatedClock(DateTimeOffset start) => _now = start;

    public void Set(long unixMilliseconds) => _now = DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds);

    public override DateTimeOffset GetUtcNow() => _now;
}
