using Microsoft.Extensions.Logging.Abstractions;
using Snugfit.TrackingService.Dashboard;
using Snugfit.TrackingService.Storage;

namespace Dashboard.Tests;

/// <summary>The service's store on a fresh SQLite file in a folder of its own, and the dashboard over it.</summary>
public sealed class TempDatabase : IAsyncDisposable
{
    private readonly string _folder;

    public TempDatabase()
    {
        _folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "snugfit-dashboard-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Path = System.IO.Path.Combine(_folder, "tracking.db");
        Store = GroupCommitStore.Open(new SqliteBackend(Path), NullLogger.Instance);
    }

    public string Path { get; }
    public ITrackingStore Store { get; }

    /// <summary>The dashboard as it would read on the given day (its "today" decides which cohorts are old enough).</summary>
    public SqlDashboardStore OpenDashboard(DateTimeOffset now) => SqlDashboardStore.OpenSqlite(Path, new FixedClock(now));

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }}
