using System.Globalization;

namespace Snugfit.TrackingService.Dashboard;

/// <summary>
/// What the publisher narrowed the dashboard to: one A/B group or all, and a range of UTC days. Players
/// are filtered by the day they were first seen (their cohort); sessions, tuning reports and requests
/// by the day they happened.
/// </summary>
public sealed record DashboardFilter(int? Group, int FromDay, int ToDay)
{
    public static readonly DashboardFilter All = new(null, 0, int.MaxValue);

    public DashboardFilter WithGroup(int? group) => this with { Group = group };

    /// <summary>Reads ?group=N&amp;from=yyyy-MM-dd&amp;to=yyyy-MM-dd; an empty or "all" value means no limit.</summary>
    /// <exception cref="FormatException">A value that is not a group number or a date.</exception>
    public static DashboardFilter Parse(string? group, string? from, string? to)
    {
        int? groupNumber = null;
        if (!string.IsNullOrEmpty(group) && group != "all")
        {
            if (!int.TryParse(group, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) || parsed > 1000)
                throw new FormatException("group must be a group number or \"all\"");
            groupNumber = parsed;
        }
        var fromDay = string.IsNullOrEmpty(from) ? 0 : UtcDay.Parse(from, "from");
        var toDay = string.IsNullOrEmpty(to) ? int.MaxValue : UtcDay.Parse(to, "to");
        if (fromDay > toDay)
            throw new FormatException("from is after to");
        return new DashboardFilter(groupNumber, fromDay, toDay);
    }
}
