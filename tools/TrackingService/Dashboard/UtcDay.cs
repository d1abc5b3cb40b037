/*
 * Converts between instants, day numbers and yyyy-MM-dd text, with FromUnixMilliseconds as the one
 * place that decides where a day begins.
 */
using System.Globalization;

namespace Snugfit.TrackingService.Dashboard;

/// <summary>Days as whole UTC days since 1970-01-01: small integers that index and compare cheaply.</summary>
public static class UtcDay
{
    public const long MillisecondsPerDay = 86_400_000;

    /// <summary>
    /// Floor, because integer division would round towards zero: 86,399,999 ms is day 0, and -1 ms
    /// is day -1 rather than 0.
    /// </summary>
    public static int FromUnixMilliseconds(long ms) => (int)Math.Floor(ms / (double)MillisecondsPerDay);

    public static int Of(DateTimeOffset time) => FromUnixMilliseconds(time.ToUnixTimeMilliseconds());

    public static string Format(int day) =>
        DateTimeOffset.FromUnixTimeMilliseconds(day * MillisecondsPerDay).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <exception cref="FormatException">Not a yyyy-MM-dd date.</exception>
    public static int Parse(string text, string name)
    {
        // The two styles together yield a UTC DateTime, so midnight is not shifted by the
        // machine's time zone and fits the zero offset below.
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
            throw new FormatException($"{name} must be a date (yyyy-MM-dd)");
        return Of(new DateTimeOffset(date, TimeSpan.Zero));
    }
}
