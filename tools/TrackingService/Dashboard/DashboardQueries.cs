/*
 * Turns the dashboard's day-counter tables into the JSON object behind each chart. The chart
 * methods run their SQL on one shared connection, through private helpers wherever charts need the
 * same rows, so AbGroups gets its figures for a group the same way as Funnel, Retention and
 * Sessions do. A filter becomes fixed SQL fragments plus parameters: CohortWhere limits by the day
 * players were first seen, EventWhere by the day something happened. Days stay integers in the
 * queries and become dates only in the answers.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Snugfit.TrackingService.Dashboard;

/// <summary>
/// The figures behind each chart, read from the dashboard's day counters. Every query is a range on a
/// primary key that starts with the day, so its cost follows the days asked for, not the players or
/// reports kept. The answers are plain JSON objects, the same the page draws and tabulates.
/// </summary>
public sealed class DashboardQueries
{
    /// <summary>Session-length bins of the histogram, in minutes: [from, to).</summary>
    public static readonly IReadOnlyList<(int From, int To)> SessionBins = new[]
    {
        (0, 1), (1, 2), (2, 5), (5, 10), (10, 15), (15, 20), (20, 30), (30, 45), (45, 60), (60, int.MaxValue),
    };

    /// <summary>The days after the first day that retention is shown for.</summary>
    public static readonly IReadOnlyList<int> RetentionOffsets = new[] { 1, 3, 7 };

    /// <summary>
    /// Used but not disposed here. The helpers read their rows into lists and close their reader
    /// before returning, so no two readers are open on it at once; the PostgreSQL driver refuses a
    /// second command while one is.
    /// </summary>
    private readonly DbConnection _connection;
    /// <summary>
    /// Fixed when the object is made, so all figures of one answer agree on which day is still
    /// running, even across midnight UTC.
    /// </summary>
    private readonly int _today;

    public DashboardQueries(DbConnection connection, DateTimeOffset now)
    {
        _connection = connection;
        _today = UtcDay.Of(now);
    }

    public JsonObject Overview()
    {
        var groups = new JsonArray();
        foreach (var group in Groups(DashboardFilter.All))
            groups.Add(group);
        // MIN and MAX over an empty table have no value; a null here is passed on as a null date.
        // The first date comes from the cohorts, the last from daily activity.
        var first = _connection.Scalar(null, "SELECT MIN(first_day) FROM dash_cohorts");
        var last = _connection.Scalar(null, "SELECT MAX(day) FROM dash_daily");
        return new JsonObject
        {
            ["groups"] = groups,
            ["firstDate"] = first is null ? null : UtcDay.Format((int)DbCommands.Long(first)),
            ["lastDate"] = last is null ? null : UtcDay.Format((int)DbCommands.Long(last)),
            ["today"] = UtcDay.Format(_today),
            ["players"] = CohortPlayers(DashboardFilter.All),
        };
    }

    /// <summary>
    /// Each share is of the whole filtered cohort, not of the players who reached the level before:
    /// 50 of 200 players give 0.25 whatever the earlier levels show.
    /// </summary>
    public JsonObject Funnel(DashboardFilter filter)
    {
        var cohort = CohortPlayers(filter);
        var levels = new JsonArray();
        foreach (var (level, reached, stopped) in FunnelRows(filter))
        {
            levels.Add(new JsonObject
            {
                ["level"] = level,
                ["name"] = LevelName(level),
                ["reached"] = reached,
                ["stopped"] = stopped,
                ["reachedShare"] = Share(reached, cohort),
            });
        }
        return new JsonObject { ["players"] = cohort, ["levels"] = levels };
    }

    /// <summary>
    /// Gathers the buckets of one level until the level number changes, then emits that level. This
    /// relies on the ORDER BY: with rows out of order, a level would be emitted several times, each
    /// with percentiles over only part of its players.
    /// </summary>
    public JsonObject LevelTimes(DashboardFilter filter)
    {
        var levels = new JsonArray();
        using var command = _connection.Command(null,
            "SELECT level, bucket, SUM(players) FROM dash_level_times WHERE " + CohortWhere(filter) + " GROUP BY level, bucket ORDER BY level, bucket",
            FilterParameters(filter));
        using var reader = command.ExecuteReader();
        var current = -1;
        var buckets = new List<(int Bucket, long Count)>();
        void Emit()
        {
            // Still -1 on the first call, before any row has been gathered, so there is nothing to
            // emit.
            if (current < 0)
                return;
            var players = buckets.Sum(b => b.Count);
            if (players > 0)
            {
                levels.Add(new JsonObject
                {
                    ["level"] = current,
                    ["name"] = LevelName(current),
                    ["players"] = players,
                    ["medianSeconds"] = LevelTimeBuckets.Percentile(buckets, 0.5),
                    ["p90Seconds"] = LevelTimeBuckets.Percentile(buckets, 0.9),
                });
            }
            buckets.Clear();
        }
        while (reader.Read())
        {
            var level = reader.Int(0);
            if (level != current)
            {
                Emit();
                current = level;
            }
            var count = reader.Long(2);
            // Sums of zero or less are dropped so they do not weigh on the percentiles; a level
            // left with no buckets is not emitted.
            if (count > 0)
                buckets.Add((reader.Int(1), count));
        }
        // The last level has no row after it to trigger this. With no rows at all, current is
        // still -1 and the list stays empty.
        Emit();
        return new JsonObject { ["levels"] = levels };
    }

    /// <summary>
    /// "players" counts the whole filtered cohort, while "cohortPlayers" counts only those old
    /// enough for that offset. The second can be smaller, and it is the one the share divides by.
    /// </summary>
    public JsonObject Retention(DashboardFilter filter)
    {
        var days = new JsonArray();
        foreach (var (offset, cohort, returned) in RetentionRows(filter))
        {
            days.Add(new JsonObject
            {
                ["day"] = offset,
                ["cohortPlayers"] = cohort,
                ["returnedPlayers"] = returned,
                ["share"] = Share(returned, cohort),
            });
        }
        return new JsonObject { ["players"] = CohortPlayers(filter), ["days"] = days };
    }

    public JsonObject Sessions(DashboardFilter filter)
    {
        var minutes = SessionMinutes(filter);
        var lengths = new JsonArray();
        foreach (var (from, to) in SessionBins)
        {
            long sessions = 0;
            foreach (var (minute, count) in minutes)
            {
                // The upper end is excluded, so a session of 5 minutes falls in the 5 to 10 bin
                // and not in 2 to 5. The bins must go on meeting without gaps or overlap, or
                // sessions would be lost or counted twice.
                if (minute >= from && minute < to)
                    sessions += count;
            }
            lengths.Add(new JsonObject
            {
                ["label"] = to == int.MaxValue ? $"{from}+ min" : $"{from}–{to} min",
                ["fromMinutes"] = from,
                ["toMinutes"] = to == int.MaxValue ? null : to,
                ["sessions"] = sessions,
            });
        }
        var days = new JsonArray();
        using (var command = _connection.Command(null,
                   "SELECT day, SUM(active_players), SUM(sessions) FROM dash_daily WHERE " + EventWhere(filter) + " GROUP BY day ORDER BY day",
                   FilterParameters(filter)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                // Without a group filter the SUMs add up all groups, which gives one row a day. A
                // day with 30 sessions and 12 active players gives 2.5; one with no active players
                // gives null instead of a division by zero.
                var active = reader.Long(1);
                var sessions = reader.Long(2);
                days.Add(new JsonObject
                {
                    ["date"] = UtcDay.Format(reader.Int(0)),
                    ["activePlayers"] = active,
                    ["sessions"] = sessions,
                    ["sessionsPerPlayer"] = active == 0 ? null : Math.Round(sessions / (double)active, 3),
                });
            }
        }
        // The total and the median come from the session-length counters, while the per-day
        // figures come from dash_daily.
        return new JsonObject
        {
            ["sessions"] = minutes.Sum(m => m.Count),
            ["medianMinutes"] = LevelTimeBuckets.Percentile(minutes, 0.5, WholeMinutes),
            ["lengths"] = lengths,
            ["days"] = days,
        };
    }

    /// <summary>The same measures for every group of the A/B test, side by side.</summary>
    public JsonObject AbGroups(DashboardFilter filter)
    {
        // Without a group filter, only groups with a cohort first seen in the range are listed. A
        // group named by the filter is listed even when it has no players.
        var groups = new JsonArray();
        foreach (var group in Groups(filter))
        {
            // Each group costs ten queries, six of them for the three retention offsets, so the
            // work grows with the number of groups.
            var perGroup = filter.WithGroup(group);
            var cohort = CohortPlayers(perGroup);
            var reached = new JsonArray();
            foreach (var (level, count, _) in FunnelRows(perGroup))
                reached.Add(new JsonObject { ["level"] = level, ["name"] = LevelName(level), ["reached"] = count, ["share"] = Share(count, cohort) });
            // The keys are built from the offsets, "d1", "d3" and "d7", so changing
            // RetentionOffsets changes the names in the answer. A value is null while no cohort is
            // old enough.
            var retention = new JsonObject();
            foreach (var (offset, cohortPlayers, returned) in RetentionRows(perGroup))
                retention["d" + offset.ToString(CultureInfo.InvariantCulture)] = Share(returned, cohortPlayers);
            var minutes = SessionMinutes(perGroup);
            // The active count adds up the days, so somebody playing on three days counts three
            // times. That makes the ratio per player and day: 10 active players on each of 3 days
            // with 60 sessions give 60 / 30 = 2.
            var (active, sessions) = DailyTotals(perGroup);
            groups.Add(new JsonObject
            {
                ["group"] = group,
                ["players"] = cohort,
                ["retention"] = retention,
                ["sessions"] = sessions,
                ["medianSessionMinutes"] = LevelTimeBuckets.Percentile(minutes, 0.5, WholeMinutes),
                ["sessionsPerPlayerPerDay"] = active == 0 ? null : Math.Round(sessions / (double)active, 3),
                ["reached"] = reached,
            });
        }
        return new JsonObject { ["groups"] = groups };
    }

    /// <summary>
    /// What live tuning settled on and the frame rates it measured. Its reports name a device, not a
    /// player, so they are not split by A/B group.
    /// </summary>
    public JsonObject Quality(DashboardFilter filter)
    {
        var levels = new JsonArray();
        using var command = _connection.Command(null,
            "SELECT quality, SUM(reports), SUM(initial_fps_sum), SUM(final_fps_sum) FROM dash_quality WHERE day BETWEEN @from AND @to GROUP BY quality ORDER BY quality",
            FilterParameters(filter));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // The table keeps sums of frame rates, not averages, so dividing at the end weighs
            // each report equally however the reports spread over the days. For example, 4 reports
            // with a sum of 230 average 57.5.
            var reports = reader.Long(1);
            levels.Add(new JsonObject
            {
                ["quality"] = reader.Int(0),
                ["reports"] = reports,
                ["averageInitialFps"] = reports == 0 ? null : Math.Round(reader.Long(2) / (double)reports, 1),
                ["averageFinalFps"] = reports == 0 ? null : Math.Round(reader.Long(3) / (double)reports, 1),
            });
        }
        return new JsonObject { ["byGroup"] = false, ["levels"] = levels };
    }

    /// <summary>
    /// The service's own view: requests by endpoint and answer code, split as /stats splits them
    /// (a delay alone is not a fault). Requests name no player, so the group filter does not apply.
    /// </summary>
    public JsonObject Requests(DashboardFilter filter)
    {
        // The query has no ORDER BY; the sorted dictionary alone gives the endpoints a fixed
        // order, the same under any culture.
        var endpoints = new SortedDictionary<string, JsonObject>(StringComparer.Ordinal);
        using (var command = _connection.Command(null,
                   "SELECT endpoint, status, fault, SUM(requests) FROM dash_requests WHERE day BETWEEN @from AND @to GROUP BY endpoint, status, fault",
                   FilterParameters(filter)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var endpoint = reader.GetString(0);
                var status = reader.Int(1);
                var fault = reader.GetString(2);
                var count = reader.Long(3);
                if (!endpoints.TryGetValue(endpoint, out var row))
                {
                    // The counts start as 0L because GetValue<long> below expects the stored value
                    // to be a long; a plain 0 would be stored as an int and make it throw.
                    endpoints[endpoint] = row = new JsonObject
                    {
                        ["endpoint"] = endpoint, ["requests"] = 0L, ["accepted"] = 0L, ["rejected"] = 0L, ["faulted"] = 0L,
                        ["byStatus"] = new JsonObject(),
                    };
                }
                // The fault is looked at before the status, so each request lands in one column
                // and the three add up to "requests". A "delay" answered with 200 is accepted,
                // another fault is faulted even with 200, and without a fault any status but 200
                // is rejected.
                var faulted = fault.Length > 0 && fault != "delay";
                var column = faulted ? "faulted" : status == 200 ? "accepted" : "rejected";
                row["requests"] = row["requests"]!.GetValue<long>() + count;
                row[column] = row[column]!.GetValue<long>() + count;
                var byStatus = (JsonObject)row["byStatus"]!;
                var code = status.ToString(CultureInfo.InvariantCulture);
                // The rows are also split by fault, so one status can come up several times for an
                // endpoint and has to be added up.
                byStatus[code] = (byStatus[code]?.GetValue<long>() ?? 0) + count;
            }
        }
        var list = new JsonArray();
        foreach (var row in endpoints.Values)
            list.Add(row);
        return new JsonObject { ["endpoints"] = list };
    }

    // ---- shared pieces --------------------------------------------------------------------------

    private List<int> Groups(DashboardFilter filter)
    {
        var groups = new List<int>();
        // A group named by the filter is returned without asking the database whether it exists.
        if (filter.Group is { } only)
        {
            groups.Add(only);
            return groups;
        }
        using var command = _connection.Command(null,
            "SELECT DISTINCT ab_group FROM dash_cohorts WHERE first_day BETWEEN @from AND @to ORDER BY ab_group", FilterParameters(filter));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            groups.Add(reader.Int(0));
        return groups;
    }

    /// <summary>
    /// SUM over no rows is NULL in SQL; COALESCE turns that into 0, so an empty range counts as no
    /// players.
    /// </summary>
    private long CohortPlayers(DashboardFilter filter) => DbCommands.Long(_connection.Scalar(null,
        "SELECT COALESCE(SUM(players), 0) FROM dash_cohorts WHERE " + CohortWhere(filter), FilterParameters(filter)));

    private List<(int Level, long Reached, long Stopped)> FunnelRows(DashboardFilter filter)
    {
        var rows = new List<(int, long, long)>();
        using var command = _connection.Command(null,
            "SELECT level, SUM(reached), SUM(stopped) FROM dash_funnel WHERE " + CohortWhere(filter) + " GROUP BY level ORDER BY level",
            FilterParameters(filter));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add((reader.Int(0), reader.Long(1), reader.Long(2)));
        return rows;
    }

    /// <summary>
    /// For each offset: the players of the cohorts whose measuring day is over, and how many of them
    /// were seen on that day. A cohort too young for an offset is left out of it, not counted as lost.
    /// </summary>
    private List<(int Offset, long Cohort, long Returned)> RetentionRows(DashboardFilter filter)
    {
        var rows = new List<(int, long, long)>();
        foreach (var offset in RetentionOffsets)
        {
            // The last first day whose measuring day has ended. With today 100 and offset 7 this
            // is 92: that cohort was measured on day 99, while the one of day 93 is measured today
            // and could still gain players.
            var mature = FilterParameters(filter).Append(("@mature", (object?)(_today - offset - 1))).ToArray();
            var cohort = DbCommands.Long(_connection.Scalar(null,
                "SELECT COALESCE(SUM(players), 0) FROM dash_cohorts WHERE " + CohortWhere(filter) + " AND first_day <= @mature", mature));
            var returned = DbCommands.Long(_connection.Scalar(null,
                "SELECT COALESCE(SUM(players), 0) FROM dash_retention WHERE " + CohortWhere(filter) + " AND first_day <= @mature AND day_offset = @offset",
                mature.Append(("@offset", (object?)offset)).ToArray()));
            rows.Add((offset, cohort, returned));
        }
        return rows;
    }

    /// <summary>
    /// Gives whole minutes in ascending order with their session counts, both for the histogram and
    /// for the median. Minutes whose sum is zero or less are left out.
    /// </summary>
    private List<(int Bucket, long Count)> SessionMinutes(DashboardFilter filter)
    {
        var minutes = new List<(int, long)>();
        using var command = _connection.Command(null,
            "SELECT minutes, SUM(sessions) FROM dash_session_lengths WHERE " + EventWhere(filter) + " GROUP BY minutes ORDER BY minutes",
            FilterParameters(filter));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var count = reader.Long(1);
            if (count > 0)
                minutes.Add((reader.Int(0), count));
        }
        return minutes;
    }

    private (long Active, long Sessions) DailyTotals(DashboardFilter filter)
    {
        using var command = _connection.Command(null,
            "SELECT COALESCE(SUM(active_players), 0), COALESCE(SUM(sessions), 0) FROM dash_daily WHERE " + EventWhere(filter), FilterParameters(filter));
        using var reader = command.ExecuteReader();
        // An aggregate without GROUP BY yields one row even when nothing matches, so the result
        // needs no check, and COALESCE makes both figures 0 then.
        reader.Read();
        return (reader.Long(0), reader.Long(1));
    }

    // Only these fixed fragments are put into the text; the filter's values always travel as parameters.
    private static string CohortWhere(DashboardFilter filter) =>
        "first_day BETWEEN @from AND @to" + (filter.Group is null ? "" : " AND ab_group = @group");

    /// <summary>
    /// For tables whose day is when something happened. CohortWhere is the same limit on first_day,
    /// and the two must not be swapped: a player first seen on day 5 who plays on day 9 is in
    /// cohort 5 but in the activity of day 9.
    /// </summary>
    private static string EventWhere(DashboardFilter filter) =>
        "day BETWEEN @from AND @to" + (filter.Group is null ? "" : " AND ab_group = @group");

    private static (string, object?)[] FilterParameters(DashboardFilter filter)
    {
        var parameters = new List<(string, object?)> { ("@from", filter.FromDay), ("@to", filter.ToDay) };
        if (filter.Group is { } group)
            parameters.Add(("@group", group));
        return parameters.ToArray();
    }

    // Session lengths are kept in whole minutes: the bucket is the value.
    private static double WholeMinutes(int minutes) => minutes;

    /// <summary>
    /// Pads to at least three digits: 7 becomes "L007" and 1234 stays "L1234".
    /// </summary>
    public static string LevelName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>
    /// A fraction rounded to four places, so 1 of 3 is 0.3333. An empty whole gives null and not 0,
    /// which keeps "nobody to measure" apart from "nobody did it".
    /// </summary>
    private static double? Share(long part, long whole) => whole == 0 ? null : Math.Round(part / (double)whole, 4);
}
