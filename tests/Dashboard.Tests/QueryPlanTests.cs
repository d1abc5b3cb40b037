/*
 * Runs the dashboard's queries against a seeded SQLite file and asks SQLite how it would carry out
 * each one. The dashboard works through a RecordingConnection, which collects the statement texts
 * while the charts are called. A second, plain connection then explains the collected SELECT and
 * UPDATE statements, and a plan step that scans fails the test.
 */
using Microsoft.Data.Sqlite;
using Snugfit.TrackingService.Dashboard;

namespace Dashboard.Tests;

/// <summary>
/// Every statement the dashboard runs, folding in new reports or answering a chart, finds its rows
/// through a key: none reads a whole table, so a chart costs the same however many reports are kept.
/// </summary>
public sealed class QueryPlanTests
{
    [Fact]
    public async Task No_dashboard_statement_scans_a_whole_table()
    {
        await using var db = new TempDatabase();
        var now = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero);
        await new DashboardSeeder(db.Store, 1, 2, seed: 5).RunAsync(60, 8, UtcDay.Of(now));

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db.Path, Pooling = false }.ToString());
        connection.Open();
        var recording = new RecordingConnection(connection);
        using (var dashboard = new SqlDashboardStore(recording, postgres: false, new FixedClock(now)))
        {
            dashboard.CatchUp();
            // Seeded after the first CatchUp, so there are reports the dashboard has not yet taken
            // in when the charts are read.
            await new DashboardSeeder(db.Store, 1, 2, seed: 6).RunAsync(20, 8, UtcDay.Of(now));
            // No limits, a group, and a group with a range of days, so statements whose text
            // depends on the filter are recorded too.
            var filters = new[] { DashboardFilter.All, DashboardFilter.All.WithGroup(1), new DashboardFilter(2, UtcDay.Of(now) - 5, UtcDay.Of(now) - 1) };
            foreach (var filter in filters)
            {
                dashboard.Funnel(filter);
                dashboard.LevelTimes(filter);
                dashboard.Retention(filter);
                dashboard.Sessions(filter);
                dashboard.AbGroups(filter);
                dashboard.Quality(filter);
                dashboard.Requests(filter);
            }
            dashboard.Overview();
        }

        // Closed before db is disposed, as locals are released in reverse order; db then deletes
        // the folder that holds the file.
        using var plans = new SqliteConnection("Data Source=" + db.Path);
        plans.Open();
        var reads = recording.Statements.Where(s => s.TrimStart().StartsWith("SELECT", StringComparison.OrdinalIgnoreCase) || s.TrimStart().StartsWith("UPDATE", StringComparison.OrdinalIgnoreCase)).ToList();
        // Without this an empty recording would pass, because no statements means no scans. The
        // texts are distinct, so repeated calls do not raise the number.
        Assert.True(reads.Count > 20, "the dashboard should have run its queries");
        var scans = new List<string>();
        foreach (var statement in reads)
        {
            using var explain = plans.CreateCommand();
            // EXPLAIN QUERY PLAN only describes the statement, so an UPDATE changes nothing here.
            explain.CommandText = "EXPLAIN QUERY PLAN " + statement;
            using var reader = explain.ExecuteReader();
            while (reader.Read())
            {
                // Column 3 holds the description of the step. SQLite starts it with SEARCH when a
                // key narrows the rows and with SCAN when it goes through them all, even along an
                // index.
                var detail = reader.GetString(3);
                if (detail.StartsWith("SCAN ", StringComparison.Ordinal))
                    scans.Add(detail + "  <=  " + statement.ReplaceLineEndings(" "));
            }
        }
        Assert.Empty(scans);
    }
}
