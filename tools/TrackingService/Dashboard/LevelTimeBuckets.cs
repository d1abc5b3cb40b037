namespace Snugfit.TrackingService.Dashboard;

/// <summary>
/// The time a player spent on a level, kept as a count per bucket so that medians over any cohort are
/// read from a few rows instead of from every player. Buckets are one second wide up to 10 minutes (the
/// figures there are exact), ten seconds up to an hour, a minute up to four hours, and one bucket above.
/// </summary>
public static class LevelTimeBuckets
{
    private const int ExactLimit = 600;
    private const int TenSecondLimit = 3600;
    private const int MinuteLimit = 4 * 3600;
    private const int TenSecondBase = ExactLimit;
    private const int MinuteBase = TenSecondBase + (TenSecondLimit - ExactLimit) / 10;
    private const int OverflowBucket = MinuteBase + (MinuteLimit - TenSecondLimit) / 60;

    public static int Of(long seconds)
    {
        if (seconds < 0)
            seconds = 0;
        if (seconds < ExactLimit)
            return (int)seconds;
        if (seconds < TenSecondLimit)
            return TenSecondBase + (int)((seconds - ExactLimit) / 10);
        if (seconds < MinuteLimit)
            return MinuteBase + (int)((seconds - TenSecondLimit) / 60);
        return OverflowBucket;
    }

    /// <summary>The seconds a bucket stands for: its lower edge where it is one second wide, else its middle.</summary>
    public static double Value(int bucket)
    {
        if (bucket < TenSecondBase)
            return bucket;
        if (bucket < MinuteBase)
            return ExactLimit + (bucket - TenSecondBase) * 10 + 5;
        if (bucket < OverflowBucket)
            return TenSecondLimit + (bucket - MinuteBase) * 60 + 30;
        return MinuteLimit;
    }

    /// <summary>
    /// The nearest-rank percentile (the smallest value with at least p of the players at or below it)
    /// over (bucket, players) pairs sorted by bucket; null when there are none.
    /// </summary>
    public static double? Percentile(IReadOnlyList<(int Bucket, long Count)> sorted, double p)
    {
        long total = 0;
        foreach (var (_, count) in sorted)
            total += count;
        if (total == 0)
            return null;
        var rank = Math.Max(1, (long)Math.Ceiling(p * total));
        long seen = 0;
        foreach (var (bucket, count) in sorted)
        {
            seen += count;
            if (seen >= rank)
                return Value(bucket);
        }
        return Value(sorted[^1].Bucket);
    }
}
