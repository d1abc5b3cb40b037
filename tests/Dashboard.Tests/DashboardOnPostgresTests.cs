/*
 * Writes the same reports to a PostgreSQL and a SQLite database and expects both dashboards to
 * give the same JSON text. In each test the PostgreSQL write store is closed before a dashboard
 * opens, and one fixed time serves both sides, so a difference can come only from how the backends
 * store or compute.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Snugfit.TrackingService.Dashboard;
using Snugfit.TrackingService.Storage;
using TrackingService.Tests;

namespace Dashboard.Tests;

/// <summary>The same reports give the same dashboard on PostgreSQL as on SQLite.</summary>
[Trait("Category", "RealFaults")]
public sealed class DashboardOnPostgresTests
{
    [SkippableFact]
    public async Task Hand_counted_players_give_the_same_figures_on_both_backends()
    {
        using var postgres = PostgresDatabase.Create();
        await using var sqlite = new TempDatabase();
        // The store is disposed at the end of this statement, before a dashboard reads the
        // database.
        await using (var store = GroupCommitStore.Open(new PostgresBackend(postgres.ConnectionString, writerCount: 2), NullLogger.Instance))
            await HandCountedPlayers.WriteAsync(store);
        await HandCountedPlayers.WriteAsync(sqlite.Store);

        var clock = new FixedClock(HandCountedPlayers.Today);
        using var onPostgres = SqlDashboardStore.OpenPostgres(postgres.ConnectionString, clock);
        using var onSqlite = sqlite.OpenDashboard(HandCountedPlayers.Today);
        var figures = DashboardFiguresTests.AllFigures(onPostgres);
        Assert.Equal(DashboardFiguresTests.AllFigures(onSqlite), figures);
        // Equal texts could be equally wrong, so one hand-counted level is checked by value.
        Assert.Contains("\"name\":\"L003\",\"reached\":1,\"stopped\":1", figures);
        Assert.Equal(onSqlite.Requests(DashboardFilter.All).ToJsonString(), onPostgres.Requests(DashboardFilter.All).ToJsonString());
    }

    [SkippableFact]
    public async Task Seeded_players_give_the_same_figures_when_two_services_fold_them_in_at_once()
    {
        using var postgres = PostgresDatabase.Create();
        await using var sqlite = new TempDatabase();
        var now = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero);
        // Both seeders must get the same seed, player count, days and end date; otherwise they
        // write different players and the comparison means nothing.
        const int seed = 22;
        await using (var store = GroupCommitStore.Open(new PostgresBackend(postgres.ConnectionString, writerCount: 4), NullLogger.Instance))
            await new DashboardSeeder(store, 1, 2, seed).RunAsync(300, 10, UtcDay.Of(now));
        await new DashboardSeeder(sqlite.Store, 1, 2, seed).RunAsync(300, 10, UtcDay.Of(now));

        // Two services on one database: each folds in under the shared lock, so nothing counts twice.
        var clock = new FixedClock(now);
        using var first = SqlDashboardStore.OpenPostgres(postgres.ConnectionString, clock);
        using var second = SqlDashboardStore.OpenPostgres(postgres.ConnectionString, clock);
        // CatchUp is synchronous, so each call gets its own task to let the two overlap.
        await Task.WhenAll(Task.Run(first.CatchUp), Task.Run(second.CatchUp));

        using var onSqlite = sqlite.OpenDashboard(now);
        Assert.Equal(DashboardFiguresTests.AllFigures(onSqlite), DashboardFiguresTests.AllFigures(first));
        Assert.Equal(DashboardFiguresTests.AllFigures(first), DashboardFiguresTests.AllFigures(second));
        // The stores could agree on a doubled count; 300 is the number of players seeded.
        Assert.Equal(300, first.Funnel(DashboardFilter.All)["players"]!.GetValue<long>());
    }
}
