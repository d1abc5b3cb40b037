/*
 * Lets one test body run against either storage backend. A theory takes the names from Backends,
 * calls Start with one of them, and talks to the service through Service or asks for stored rows
 * through Count. Database doubles as the marker of the backend: when it is null, Count opens the
 * service's SQLite file itself.
 */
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
        // If the service fails to start, the caller gets no instance to dispose, so the new
        // database is released here before the exception goes on.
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

    /// <summary>Rows a read-only query counts, on whichever backend the service writes to.</summary>
    public long Count(string sql)
    {
        if (Database is { } database)
            return database.Count(sql);
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = Service.DatabasePath, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // A SUM over no rows comes back as DBNull, which makes this conversion throw instead of
        // giving 0.
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        // The service stops first, so it is no longer using the database when that is disposed.
        Service.Dispose();
        Database?.Dispose();
    }
}
