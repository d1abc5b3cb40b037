/*
 * Writes a handful of players into a temporary database and compares what the dashboard store
 * makes of their reports with numbers counted by hand. xUnit creates a new instance for each test,
 * so the players are written afresh and a test may change its database freely. Each dashboard is
 * opened with a fixed current time, because retention depends on how old a cohort is by then. The
 * last two tests compare whole sets of figures as JSON text through AllFigures, which the
 * PostgreSQL tests use too.
 */
using System.Text.Json.Nodes;
using Snugfit.TrackingService;
using Snugfit.TrackingService.Dashboard;
using Snugfit.TrackingService.Storage;

namespace Dashboard.Tests;

/// <summary>The dashboard's figures over the hand-counted players, each number worked out by hand.</summary>
public sealed class DashboardFiguresTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Day0 = HandCountedPlayers.Day0;
    private static readonly DateTimeOffset Today = HandCountedPlayers.Today;

    private readonly TempDatabase _db = new();
    private HandCountedPlayers _players = null!;

    public async Task InitializeAsync() => _players = await HandCountedPlayers.WriteAsync(_db.Store);

    public async Task DisposeAsync() => await _db.DisposeAsync();

    [Fact]
    public void Funnel_counts_who_reached_each_level_and_where_each_stopped()
    {
        using var dashboard = _db.OpenDashboard(Today);
        // Each tuple is level, reached, stopped. A level's reached less its stopped is the next
        // level's reached: 3 - 1 = 2, then 2 - 1 = 1, and the last level stops all who got there.
        Assert.Equal(new[] { ("L001", 3L, 1L), ("L002", 2L, 1L), ("L003", 1L, 1L) }, FunnelOf(dashboard.Funnel(DashboardFilter.All)));
        // One more than the 3 at L001: C was seen but reached no level, and still counts as a
        // player.
        Assert.Equal(4, dashboard.Funnel(DashboardFilter.All)["players"]!.GetValue<long>());
        // Group 1 is A and C. Only A reached levels, so each level shows 1 and the single stop is
        // at L003.
        Assert.Equal(new[] { ("L001", 1L, 0L), ("L002", 1L, 0L), ("L003", 1L, 1L) }, FunnelOf(dashboard.Funnel(DashboardFilter.All.WithGroup(1))));
        // Only the players whose first day is in the range: D started on day 1.
        var dayOne = new DashboardFilter(null, UtcDay.Of(Day0.AddDays(1)), UtcDay.Of(Day0.AddDays(1)));
        // Both ends of the range are inclusive, so the same day as start and end selects that one
        // day.
        Assert.Equal(new[] { ("L001", 1L, 1L) }, FunnelOf(dashboard.Funnel(dayOne)));
    }

    [Fact]
    public void Time_per_level_is_each_players_total_with_median_and_90th_percentile()
    {
        using var dashboard = _db.OpenDashboard(Today);
        var levels = dashboard.LevelTimes(DashboardFilter.All)["levels"]!.AsArray();
        // L001: A 70 s (two attempts), B 20 s, D 100 s. L002: only A reported a time (B reached it, no time yet).
        Assert.Equal(2, levels.Count);
        // The arguments are players, median and 90th percentile. Sorted, the totals are 20, 70 and
        // 100: the middle one is 70, and the 90th percentile is a total some player really had,
        // 100, not a value interpolated between 70 and 100.
        AssertLevel(levels[0]!, "L001", 3, 70, 100);
        AssertLevel(levels[1]!, "L002", 1, 50, 50);
    }

    [Fact]
    public void Retention_counts_players_seen_again_on_the_day_after_their_first()
    {
        using var dashboard = _db.OpenDashboard(Today);
        var days = dashboard.Retention(DashboardFilter.All)["days"]!.AsArray();
        Assert.Equal(new[] { 1, 3, 7 }, days.Select(d => d!["day"]!.GetValue<int>()));
        // Today lies far enough after day 1 that all four players, D included, are old enough even
        // for the 7-day figure.
        Assert.All(days, d => Assert.Equal(4, d!["cohortPlayers"]!.GetValue<long>()));
        // Only A came back, on day 1 and on day 3, which gives 1 for D1, 1 for D3 and 0 for D7.
        Assert.Equal(new[] { 1L, 1L, 0L }, days.Select(d => d!["returnedPlayers"]!.GetValue<long>()));

        // On day 2 only day 0's cohort is old enough for D1, and no cohort for D3.
        using var early = _db.OpenDashboard(Day0.AddDays(2).AddHours(1));
        var earlyDays = early.Retention(DashboardFilter.All)["days"]!.AsArray();
        // D started on day 1, so D's next day is day 2, which has only just begun; the cohort is
        // therefore A, B and C.
        Assert.Equal(3, earlyDays[0]!["cohortPlayers"]!.GetValue<long>());
        Assert.Equal(0, earlyDays[1]!["cohortPlayers"]!.GetValue<long>());
        // With nobody in the cohort there is nothing to divide by, so the share is null and not 0,
        // which would read as nobody having returned.
        Assert.Null(earlyDays[1]!["share"]);
    }

    [Fact]
    public void Sessions_join_reports_less_than_half_an_hour_apart()
    {
        using var dashboard = _db.OpenDashboard(Today);
        var sessions = dashboard.Sessions(DashboardFilter.All);
        // A: 90 s, 30 s, 400 s, 45 s; B: 150 s; D: 700 s.
        Assert.Equal(6, sessions["sessions"]!.GetValue<long>());
        var lengths = sessions["lengths"]!.AsArray().ToDictionary(b => b!["label"]!.GetValue<string>(), b => b!["sessions"]!.GetValue<long>());
        // 30 s and 45 s fall in the first bucket, then 90 s, 150 s, 400 s and 700 s take one
        // bucket each. The labels are looked up as exact text, en dash included.
        Assert.Equal(2, lengths["0–1 min"]);
        Assert.Equal(1, lengths["1–2 min"]);
        Assert.Equal(1, lengths["2–5 min"]);
        Assert.Equal(1, lengths["5–10 min"]);
        Assert.Equal(1, lengths["10–15 min"]);
        // A day on which nobody was seen has no entry: the third element is day 3, not day 2.
        var days = sessions["days"]!.AsArray();
        // Day 0: A, B and C seen, 3 sessions (A twice, B once); day 1: A and D, 2 sessions; day 3: A.
        Assert.Equal(new[] { (3L, 3L), (2L, 2L), (1L, 1L) }, days.Select(d => (d!["activePlayers"]!.GetValue<long>(), d["sessions"]!.GetValue<long>())));
    }

    [Fact]
    public void Groups_are_shown_side_by_side_and_service_figures_split_as_the_stats_do()
    {
        using var dashboard = _db.OpenDashboard(Today);
        var groups = dashboard.AbGroups(DashboardFilter.All)["groups"]!.AsArray();
        Assert.Equal(new[] { 1, 2 }, groups.Select(g => g!["group"]!.GetValue<int>()));
        Assert.Equal(new[] { 2L, 2L }, groups.Select(g => g!["players"]!.GetValue<long>()));
        // One of group 1's two players, A, came back the next day, 1 / 2 = 0.5; neither B nor D in
        // group 2 did.
        Assert.Equal(0.5, groups[0]!["retention"]!["d1"]!.GetValue<double>());
        Assert.Equal(0.0, groups[1]!["retention"]!["d1"]!.GetValue<double>());

        var quality = dashboard.Quality(DashboardFilter.All)["levels"]!.AsArray();
        // Each tuple is quality setting, number of reports, average first fps, average final fps.
        Assert.Equal(new[] { (0, 1L, 20.0, 60.0), (2, 2L, 35.0, 53.0) }, quality.Select(q => (
            q!["quality"]!.GetValue<int>(), q["reports"]!.GetValue<long>(), q["averageInitialFps"]!.GetValue<double>(), q["averageFinalFps"]!.GetValue<double>())));

        var requests = dashboard.Requests(DashboardFilter.All)["endpoints"]!.AsArray().ToDictionary(e => e!["endpoint"]!.GetValue<string>());
        Assert.Equal(4, requests[Endpoints.Initialize]!["accepted"]!.GetValue<long>());
        // A delay alone is not a fault: that request was answered as usual.
        Assert.Equal((5L, 4L, 0L, 1L), Split(requests[Endpoints.Performance]!));
        // The order is requests, accepted, rejected, faulted, and the last three add up to the
        // first: 5 = 4 + 0 + 1 above, 1 = 0 + 1 + 0 here.
        Assert.Equal((1L, 0L, 1L, 0L), Split(requests[Endpoints.UpdateSession]!));
    }

    [Fact]
    public async Task Figures_folded_in_piece_by_piece_equal_those_folded_in_at_once()
    {
        // This leaves counters for the first reports in the database. The dashboard opened after
        // day two is written has to add only the new reports to them; counting an old one again
        // would show in the comparison.
        using (var early = _db.OpenDashboard(Today))
            early.CatchUp();
        await _players.WriteDayTwoAsync();

        using var dashboard = _db.OpenDashboard(Today);
        var piecewise = AllFigures(dashboard);

        await using var fresh = new TempDatabase();
        // The copy holds the reports but none of the counters, so its dashboard folds everything
        // in from the start.
        await CopyWithoutDashboard(_db.Path, fresh.Path);
        using var atOnce = fresh.OpenDashboard(Today);
        Assert.Equal(AllFigures(atOnce), piecewise);
        // Guards against a comparison of two equally empty results.
        Assert.Contains("\"L001\"", piecewise);
    }

    [Fact]
    public void Counters_from_another_version_of_the_dashboard_are_counted_again()
    {
        string expected;
        using (var dashboard = _db.OpenDashboard(Today))
            expected = AllFigures(dashboard);
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _db.Path))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The 999 is a wrong count that would show up if the stored counters were kept. The
            // version is held in the last_id column of the schema_version row, and the 1 works
            // only as long as it differs from the version the store writes itself.
            command.CommandText = "UPDATE dash_funnel SET reached = 999; UPDATE dash_marks SET last_id = 1 WHERE name = 'schema_version'";
            command.ExecuteNonQuery();
        }
        using var reopened = _db.OpenDashboard(Today);
        Assert.Equal(expected, AllFigures(reopened));
    }

    // ---- helpers --------------------------------------------------------------------------------

    public static string AllFigures(IDashboardStore dashboard)
    {
        // The request figures are not in this set, so a test that needs them compares them
        // separately. The result is compared as text, which makes the order of the properties and
        // array items count as well.
        var all = new JsonObject
        {
            ["funnel"] = dashboard.Funnel(DashboardFilter.All),
            ["times"] = dashboard.LevelTimes(DashboardFilter.All),
            ["retention"] = dashboard.Retention(DashboardFilter.All),
            ["sessions"] = dashboard.Sessions(DashboardFilter.All),
            ["groups"] = dashboard.AbGroups(DashboardFilter.All),
            ["quality"] = dashboard.Quality(DashboardFilter.All),
        };
        return all.ToJsonString();
    }

    /// <summary>Copies the service's tables of one database into a fresh one, leaving the dashboard's behind.</summary>
    private static async Task CopyWithoutDashboard(string from, string to)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + to);
        await connection.OpenAsync();
        using var command = connection.CreateCommand();
        // Attaching the source lets one connection read it as old and write the target as main.
        command.CommandText = "ATTACH DATABASE $from AS old";
        command.Parameters.AddWithValue("$from", from);
        command.ExecuteNonQuery();
        // A table that the dashboard reads must be listed here, or its rows are missing from the
        // copy and the figures differ for that reason alone.
        foreach (var table in new[] { "requests", "players", "progress", "session_reports", "session_records", "performance_reports" })
        {
            command.Parameters.Clear();
            // The target is emptied first so that copied rows cannot clash with rows already
            // there. SELECT * matches columns by position, so both databases need the same table
            // layout.
            command.CommandText = $"DELETE FROM main.{table}; INSERT INTO main.{table} SELECT * FROM old.{table}";
            command.ExecuteNonQuery();
        }
    }

    private static (long Requests, long Accepted, long Rejected, long Faulted) Split(JsonNode row) => (
        row["requests"]!.GetValue<long>(), row["accepted"]!.GetValue<long>(), row["rejected"]!.GetValue<long>(), row["faulted"]!.GetValue<long>());

    private static (string, long, long)[] FunnelOf(JsonObject funnel) => funnel["levels"]!.AsArray()
        .Select(l => (l!["name"]!.GetValue<string>(), l["reached"]!.GetValue<long>(), l["stopped"]!.GetValue<long>()))
        .ToArray();

    private static void AssertLevel(JsonNode level, string name, long players, double median, double p90)
    {
        Assert.Equal(name, level["name"]!.GetValue<string>());
        Assert.Equal(players, level["players"]!.GetValue<long>());
        Assert.Equal(median, level["medianSeconds"]!.GetValue<double>());
        Assert.Equal(p90, level["p90Seconds"]!.GetValue<double>());
    }

    private static DateTimeOffset At(int day, int hour, int minute = 0) => HandCountedPlayers.At(day, hour, minute);
}
