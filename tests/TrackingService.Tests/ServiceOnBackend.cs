using Snugfit.Testing;

namespace TrackingService.Tests;

/// <summary>A tracking service on the named backend: "sqlite" (its own fresh file) or "postgres" (its own fresh database).</summary>
public sealed class ServiceOnBackend : IDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static readonly TheoryData<string> Backends = new() { Sqlite, Postgres };

    private ServiceOnBackend(TrackingServiceProcess service, PostgresDatabase? database)
    {
        Service = service;
        Database = database;
    }

    public TrackingServiceProcess Service { get; }

    /// <summary>The PostgreSQL database, or null on SQLite.</summary>
    public PostgresDatabase? Database { get; }

    public static ServiceOnBackend Start(string backend, IEnumerable<string>? extraArguments = null)
    {
        if (backend == Sqlite)
            return new ServiceOnBackend(new TrackingServiceProcess(extraArguments: extraArguments), null);
        var database = PostgresDatabase.Create();
        try
        {
            return new ServiceOnBackend(new TrackingServiceProcess(extraArguments: extraArguments, postgresConnection: database.ConnectionString), database);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Service.Dispose();
        Database?.Dispose();
    }
}
