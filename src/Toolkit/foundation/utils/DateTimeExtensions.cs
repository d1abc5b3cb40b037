namespace TalvexUtils;

/// <summary>
/// Unix time to <see cref="DateTime"/> (UTC). The 32-bit form counts seconds and the 64-bit form
/// milliseconds, matching what the tracking service sends; zero or less means "no date".
/// </summary>
public static class DateTimeExtensions
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly long MaxMilliseconds = (DateTime.MaxValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Seconds since 1970-01-01 UTC; <see cref="DateTime.MinValue"/> for zero or less.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : Epoch.AddSeconds(timestamp);

    /// <summary>
    /// Milliseconds since 1970-01-01 UTC; <see cref="DateTime.MinValue"/> for zero or less. Values
    /// past the calendar's end give its last moment rather than throwing.
    /// </summary>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0) return DateTime.MinValue;
        if (timestamp > MaxMilliseconds) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        return Epoch.AddTicks(timestamp * TimeSpan.TicksPerMillisecond);
    }
}
