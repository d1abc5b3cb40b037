namespace Snugfit.TrackingService.Dashboard;

/// <summary>
/// The time a player spent on a level, kept as a count per bucket so that medians over any cohort are
/// read from a few rows instead of from every player. Buckets are one second wide below two minutes
/// (the figures there are exact); above, each is 2 % wider than the one before, so a percentile is
/// within 1 % of the exact one, and a level needs at most a few hundred rows per day and group.
/// </summary>
public static class LevelTimeBuckets
{
    private const int ExactLimit = 120;
    private const double Growth = 1.02;
    private const int MaxBucket = ExactLimit + 400;

    private static readonly double LogGrowth = Math.Log(Growth);

    public static int Of(long seconds)
    {
        if (seconds < ExactLimit)
            return (int)Math.Max(seconds, 0);
        var bucket = ExactLimit + (int)Math.Floor(Math.Log(seconds / (double)ExactLimit) / LogGrowth);
        return Math.Min(bucket, MaxBucket);
    }

    /// <summary>The seconds a bucket stands for: its own value where it is one second wide, else its geometric middle.</summary>
    public static double Value(int bucket)
    {
        if (bucket < ExactLimit)
            return bucket;
        return Math.Round(ExactLimit * Math.Pow(Growth, bucket - ExactLimit + 0.5), 1);
    }

    /// <summary>
    /// The nearest-rank percentile (the smallest value with at least p of the players at or below it)
    /// over (bucket, players) pairs sorted by bucket; null when there are none.
    /// </summary>
    public static double? Percentile(IReadOnlyList<(int Bucket, long Count)> sorted, double p) => Percentile(sorted, p, Value);

    /// <summary>The same over buckets that stand for <paramref name="value"/>(bucket).</summary>
    public static double? Percentile(IReadOnlyList<(int Bucket, long Count)> sorted, double p, Func<int, double> value)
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
                return value(bucket);
        }
        return value(sorted[^1].Bucket);
    }
}
