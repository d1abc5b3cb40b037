using Snugfit.TrackingService.Dashboard;

namespace Dashboard.Tests;

public class CatchUpLoopTests
{
    [Theory]
    [InlineData(null, 5_000L, false)]        // never asked for: reports are folded in when a chart is asked for
    [InlineData(1_000L, 1_000L, true)]
    [InlineData(1_000L, 61_000L, true)]      // a minute after the last look, still watched
    [InlineData(1_000L, 61_001L, false)]     // later, the database is left to the reports
    public void The_background_fold_in_runs_only_while_somebody_watches(long? lastAskedAtMs, long nowMs, bool expected)
    {
        Assert.Equal(expected, DashboardCatchUpLoop.IsWatched(lastAskedAtMs, nowMs));
    }
}
