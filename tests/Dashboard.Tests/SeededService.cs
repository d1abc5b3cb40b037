using Snugfit.Testing;
using Snugfit.TrackingService.Dashboard;

namespace Dashboard.Tests;

/// <summary>A tracking service whose database was filled by its seeding option before it started serving.</summary>
public sealed class SeededService : IDisposable
{
    public const int Players = 400;
    public const int Days = 10;

    public SeededService()
    {
        Service = new TrackingServiceProcess(extraArguments: new[] { "--seed", Players.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed-days", Days.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    public TrackingServiceProcess Service { get; }

    /// <summary>The store's own figures, read in this process from the service's database file.</summary>
    public SqlDashboardStore OpenStore() => SqlDashboardStore.OpenSqlite(Service.DatabasePath);

    public void Dispose() => Service.Dispose();
}
