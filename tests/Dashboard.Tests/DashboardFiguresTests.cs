using System.Text.Json.Nodes;
using Snugfit.TrackingService;
using Snugfit.TrackingService.Dashboard;
using Snugfit.TrackingService.Storage;

namespace Dashboard.Tests;

/// <summary>
/// The dashboard's figures over a handful of players whose every report is known, so each number can
/// be worked out by hand. Four players: A and C start on day 0 in group 1, B on day 0 in group 2, D on
/// day 1 in group 2.
/// </summary>
public sealed class DashboardFiguresTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Day0 = new(2026, 3, 2, 0, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset Today = Day0.AddDays(10).AddHours(12);

    private readonly TempDatabase _db = new();
    private long _a, _b, _c, _d;

    public async Task InitializeAsync()
    {
        _a = await Register("device-a", 1, At(0, 9));
        _b = await Register("device-b", 2, At(0, 10));
        _c = await Register("device-c", 1, At(0, 11));
        _d = await Register("device-d", 2, At(1, 9));

        // A: fails L001 (30 s), wins it (40 s), wins L002 (50 s): reached L001..L003, stopped at L003.
        await Progress(_a, "GameStart", 5, 1, At(0, 9, 1));
        await Progress(_a, "L001", 30, 0, At(0, 9, 2));
        await Progress(_a, "L001", 40, 1, At(0, 9, 3));
        await Progress(_a, "L002", 50, 1, At(0, 9, 4));
        // B: wins L001 in 20 s: reached L001 and L002 (never reported), stopped at L002.
        await Progress(_b, "L001", 20, 1, At(0, 10, 1));
        // C: only the start step: reached no level.
        await Progress(_c, "GameStart", 3, 1, At(0, 11, 1));
        // D: fails L001 once, 100 s, in a report of two attempts' worth: reached and stopped at L001.
        await _db.Store.AddProgressAsync(Request(Endpoints.UpdatePlayerProgress, At(1, 9, 5)), _d, new[] { new ProgressEntry("L001", 2, 100, 0) });

        // Sessions. A: 60 s and 30 s ten minutes apart (one session of 90 s), another 2 h later (30 s),
        // then back on day 1 (400 s) and day 3 (45 s). B: one of 150 s. D: one of 700 s on day 1.
        await Session(_a, 60, At(0, 9, 5));
        await Session(_a, 30, At(0, 9, 15));
        await Session(_a, 30, At(0, 11, 15));
        await Session(_a, 400, At(1, 20));
        await Session(_a, 45, At(3, 8));
        await Session(_b, 150, At(0, 10, 5));
        await Session(_d, 700, At(1, 9, 20));

        await _db.Store.AddPerformanceAsync(Request(Endpoints.Performance, At(0, 9, 1)), new PerformanceReport("M", "OS", 2, 40, 56));
        await _db.Store.AddPerformanceAsync(Request(Endpoints.Performance, At(0, 10, 1)), new PerformanceReport("M", "OS", 2, 30, 50));
        await _db.Store.AddPerformanceAsync(Request(Endpoints.Performance, At(1, 9, 1)), new PerformanceReport("M", "OS", 0, 20, 60));
        await _db.Store.RecordRequestAsync(Request(Endpoints.UpdateSession, At(1, 12)) with { Status = 403 });
        await _db.Store.RecordRequestAsync(Request(Endpoints.Performance, At(1, 12)) with { Status = 500, Fault = "http500" });
        await _db.Store.RecordRequestAsync(Request(Endpoints.Performance, At(1, 12)) with { Fault = "delay" });
    }

    public async Task DisposeAsync() => await _db.DisposeAsync();

    [Fact]
    public void Funnel_counts_who_reached_each_level_and_where_each_stopped()
    {
        using var dashboard = _db.OpenDashboard(Today);
        Assert.Equal(new[] { ("L001", 3L, 1L), ("L002", 2L, 1L), ("L003", 1L, 1L) }, FunnelOf(dashboard.Funnel(DashboardFilter.All)));
        Assert.Equal(4, dashboard.Funnel(DashboardFilter.All)["players"]!.GetValue<long>());
        Assert.Equal(new[] { ("L001", 1L, 0L), ("L002", 1L, 0L), ("L003", 1L, 1L) }, FunnelOf(dashboard.Funnel(DashboardFilter.All.WithGroup(1))));
        // Only the players whose first day is in the range: D started on day 1.
        var dayOne = new DashboardFilter(null, UtcDay.Of(Day0.AddDays(1)), UtcDay.Of(Day0.AddDays(1)));
        Assert.Equal(new[] { ("L001", 1L, 1L) }, FunnelOf(dashboard.Funnel(dayOne)));
    }

    [Fact]
    public void Time_per_level_is_each_players_total_with_median_and_90th_percentile()
    {
        using var dashboard = _db.OpenDashboard(Today);
        var levels = dashboard.LevelTimes(DashboardFilter.All)["levels"]!.AsArray();
        // L001: A 70 s (two attempts), B 20 s, D 100 s. L002: only A reported a time (B reached it, no time yet).
        Assert.Equal(2, levels.Count);
        AssertLevel(levels[0]!, "L001", 3, 70, 100);
        AssertLevel(levels[1]!, "L002", 1, 50, 50);
    }

    [Fact]
    public void Retention_counts_players_seen_again_on_the_day_after_their_first()
    {
        using var dashboard = _db.OpenDashboard(Today);
        var days = dashboard.Retention(DashboardFilter.All)["days"]!.AsArray();
        Assert.Equal(new[] { 1, 3, 7 }, days.Select(d => d!["day"]!.GetValue<int>()));
        Assert.All(days, d => Assert.Equal(4, d!["cohortPlayers"]!.GetValue<long>()));
        Assert.Equal(new[] { 1L, 1L, 0L }, days.Select(d => d!["returnedPlayers"]!.GetValue<long>()));

        // On day 2 only day 0's cohort is old enough for D1, and no cohort for D3.
        using var early = _db.OpenDashboard(Day0.AddDays(2).AddHours(1));
        var earlyDays = early.Retention(DashboardFilter.All)["days"]!.AsArray();
        Assert.Equal(3, earlyDays[0]!["cohortPlayers"]!.GetValue<long>());
        Assert.Equal(0, earlyDays[1]!["cohortPlayers"]!.GetValue<long>());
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
        Assert.Equal(2, lengths["0–1 min"]);
        Assert.Equal(1, lengths["1–2 min"]);
        Assert.Equal(1, lengths["2–5 min"]);
        Assert.Equal(1, lengths["5–10 min"]);
        Assert.Equal(1, lengths["10–15 min"]);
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
        Assert.Equal(0.5, groups[0]!["retention"]!["d1"]!.GetValue<double>());
        Assert.Equal(0.0, groups[1]!["retention"]!["d1"]!.GetValue<double>());

        var quality = dashboard.Quality(DashboardFilter.All)["levels"]!.AsArray();
        Assert.Equal(new[] { (0, 1L, 20.0, 60.0), (2, 2L, 35.0, 53.0) }, quality.Select(q => (
            q!["quality"]!.GetValue<int>(), q["reports"]!.GetValue<long>(), q["averageInitialFps"]!.GetValue<double>(), q["averageFinalFps"]!.GetValue<double>())));

        var requests = dashboard.Requests(DashboardFilter.All)["endpoints"]!.AsArray().ToDictionary(e => e!["endpoint"]!.GetValue<string>());
        Assert.Equal(4, requests[Endpoints.Initialize]!["accepted"]!.GetValue<long>());
        // A delay alone is not a fault: that request was answered as usual.
        Assert.Equal((5L, 4L, 0L, 1L), Split(requests[Endpoints.Performance]!));
        Assert.Equal((1L, 0L, 1L, 0L), Split(requests[Endpoints.UpdateSession]!));
    }

    [Fact]
    public async Task Figures_folded_in_piece_by_piece_equal_those_folded_in_at_once()
    {
        using (var early = _db.OpenDashboard(Today))
            early.CatchUp();
        await Progress(_c, "L001", 33, 1, At(2, 9));
        await Session(_c, 61, At(2, 9, 1));

        using var dashboard = _db.OpenDashboard(Today);
        var piecewise = AllFigures(dashboard);

        await using var fresh = new TempDatabase();
        await CopyWithoutDashboard(_db.Path, fresh.Path);
        using var atOnce = fresh.OpenDashboard(Today);
        Assert.Equal(AllFigures(atOnce), piecewise);
        Assert.Contains("\"L001\"", piecewise);
    }

    // ---- helpers --------------------------------------------------------------------------------

    private static string AllFigures(IDashboardStore dashboard)
    {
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
        command.CommandText = "ATTACH DATABASE $from AS old";
        command.Parameters.AddWithValue("$from", from);
        command.ExecuteNonQuery();
        foreach (var table in new[] { "requests", "players", "progress", "session_reports", "session_records", "performance_reports" })
        {
            command.Parameters.Clear();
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

    private static DateTimeOffset At(int day, int hour, int minute = 0) => Day0.AddDays(day).AddHours(hour).AddMinutes(minute);

    private static IncomingRequest Request(string endpoint, DateTimeOffset at) =>
        new(endpoint, "127.0.0.1", "application/x-www-form-urlencoded", "", at);

    private async Task<long> Register(string device, int group, DateTimeOffset at)
    {
        var registration = new PlayerRegistration(device, null, null, null, null, null, null, null, null);
        var player = await _db.Store.RegisterPlayerAsync(Request(Endpoints.Initialize, at), registration, 1, 2, _ => group);
        return player.PlayerId;
    }

    private Task Progress(long player, string step, int seconds, int status, DateTimeOffset at) =>
        _db.Store.AddProgressAsync(Request(Endpoints.UpdatePlayerProgress, at), player, new[] { new ProgressEntry(step, 1, seconds, status) });

    private Task Session(long player, int seconds, DateTimeOffset at) =>
        _db.Store.AddSessionRecordsAsync(Request(Endpoints.UpdateSessionData, at), player,
            new[] { new SessionRecord($"{player}_{at.ToUnixTimeSeconds()}", seconds, "{}", Array.Empty<ImpressionEntry>()) });
}
