/*
 * Pins down LevelTimeBuckets by sending times through Of into a bucket and through Value back to
 * seconds, and by reading percentiles from lists of value and count small enough to check by hand.
 */
using Snugfit.TrackingService.Dashboard;

namespace Dashboard.Tests;

public sealed class LevelTimeBucketsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(119)]
    public void Times_under_two_minutes_are_kept_to_the_second(long seconds) =>
        Assert.Equal(seconds, LevelTimeBuckets.Value(LevelTimeBuckets.Of(seconds)));

    [Theory]
    [InlineData(120)]
    [InlineData(121)]
    [InlineData(600)]
    [InlineData(3599)]
    [InlineData(14_400)]
    public void Longer_times_are_kept_within_one_percent(long seconds)
    {
        var kept = LevelTimeBuckets.Value(LevelTimeBuckets.Of(seconds));
        Assert.InRange(kept, seconds * 0.99, seconds * 1.0101);
    }

    [Fact]
    public void Percentiles_are_nearest_rank_and_buckets_never_run_out()
    {
        // Three times in all: 0.5 of 3 is 1.5, rounded up to rank 2, which is 70; 0.9 gives rank 3
        // and 0.2 gives rank 1.
        var sorted = new List<(int, long)> { (20, 1), (70, 1), (100, 1) };
        Assert.Equal(70, LevelTimeBuckets.Percentile(sorted, 0.5));
        Assert.Equal(100, LevelTimeBuckets.Percentile(sorted, 0.9));
        Assert.Equal(20, LevelTimeBuckets.Percentile(sorted, 0.2));
        Assert.Null(LevelTimeBuckets.Percentile(new List<(int, long)>(), 0.5));
        // Ten million seconds already shares its bucket with the largest long, so the scale has a
        // top.
        Assert.Equal(LevelTimeBuckets.Of(10_000_000), LevelTimeBuckets.Of(long.MaxValue));
    }
}
