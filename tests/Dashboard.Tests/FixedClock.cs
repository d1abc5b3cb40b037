namespace Dashboard.Tests;

/// <summary>A clock stopped at one moment: the dashboard's "today" in a test.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
