using System.Data.Common;
using System.Text.Json.Nodes;

namespace Snugfit.TrackingService.Dashboard;

/// <summary>
/// The dashboard over the service's own database, on a connection of its own. Each question first
/// folds in what arrived since the last one, under a lock (and on PostgreSQL a transaction-wide advisory
/// lock, since several services may share the database), then reads the day counters.
/// </summary>
public sealed class SqlDashboardStore : IDashboardStore
{
    // Any fixed number will do; it only has to be the same for every service sharing the database.
    private const long PostgresRollupLock = 0x536E_7567_6461_7368;

    // Reports still arriving faster than they fold in are left for the next call rather than holding it.
    private const int MaxBatchesPerCall = 200;

    private readonly object _gate = new();
    private readonly DbConnection _connection;
    private readonly bool _postgres;
    private readonly TimeProvider _time;
    private bool _disposed;

    /// <param name="connection">An open connection to the service's database, owned from now on.</param>
    public SqlDashboardStore(DbConnection connection, bool postgres, TimeProvider? time = null)
    {
        _connection = connection;
        _postgres = postgres;
        _time = time ?? TimeProvider.System;
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            // Several services starting on one PostgreSQL would otherwise race to create the same tables.
            if (postgres)
                _connection.Execute(tx, "SELECT pg_advisory_xact_lock(@key)", ("@key", PostgresRollupLock));
            CreateTables(tx);
            var version = _connection.Scalar(tx, "SELECT last_id FROM dash_marks WHERE name = @n", ("@n", DashboardSchema.VersionMark));
            if (version is null || DbCommands.Long(version) != DashboardSchema.Version)
            {
                // The table names are this service's own constants.
                foreach (var table in DashboardSchema.Tables)
                    _connection.Execute(tx, "DROP TABLE IF EXISTS " + table);
                CreateTables(tx);
                _connection.Execute(tx, "INSERT INTO dash_marks(name, last_id) VALUES(@n, @v)",
                    ("@n", DashboardSchema.VersionMark), ("@v", (long)DashboardSchema.Version));
            }
            tx.Commit();
        }
    }

    private void CreateTables(DbTransaction tx)
    {
        foreach (var statement in DashboardSchema.CreateText(_postgres).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            _connection.Execute(tx, statement);
    }

    public static SqlDashboardStore OpenSqlite(string path, TimeProvider? time = null)
    {
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 30,
        };
        var connection = new Microsoft.Data.Sqlite.SqliteConnection(builder.ToString());
        connection.Open();
        connection.Execute(null, "PRAGMA busy_timeout = 30000;");
        // As the service's own connection: a commit is safe in the WAL file once written, without a sync per commit.
        connection.Execute(null, "PRAGMA synchronous = NORMAL;");
        return new SqlDashboardStore(connection, postgres: false, time);
    }

    /// <param name="connectionString">The service's own Npgsql connection string.</param>
    public static SqlDashboardStore OpenPostgres(string connectionString, TimeProvider? time = null)
    {
        var connection = new Npgsql.NpgsqlConnection(connectionString);
        connection.Open();
        return new SqlDashboardStore(connection, postgres: true, time);
    }

    public int CatchUp()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var total = 0;
            int rows;
            var batches = 0;
            do
            {
                using var tx = _connection.BeginTransaction();
                if (_postgres)
                    _connection.Execute(tx, "SELECT pg_advisory_xact_lock(@key)", ("@key", PostgresRollupLock));
                rows = DashboardRollup.RunBatch(_connection, tx, _time.GetUtcNow());
                tx.Commit();
                total += rows;
            }
            while (DashboardRollup.IsFullBatch(rows) && ++batches < MaxBatchesPerCall);
            return total;
        }
    }

    public JsonObject Overview() => Read(q => q.Overview());
    public JsonObject Funnel(DashboardFilter filter) => Read(q => q.Funnel(filter));
    public JsonObject LevelTimes(DashboardFilter filter) => Read(q => q.LevelTimes(filter));
    public JsonObject Retention(DashboardFilter filter) => Read(q => q.Retention(filter));
    public JsonObject Sessions(DashboardFilter filter) => Read(q => q.Sessions(filter));
    public JsonObject AbGroups(DashboardFilter filter) => Read(q => q.AbGroups(filter));
    public JsonObject Quality(DashboardFilter filter) => Read(q => q.Quality(filter));
    public JsonObject Requests(DashboardFilter filter) => Read(q => q.Requests(filter));

    private long _lastAskedAtMs = -1;

    public long? LastAskedAtMs
    {
        get
        {
            var at = Interlocked.Read(ref _lastAskedAtMs);
            return at < 0 ? null : at;
        }
    }

    private JsonObject Read(Func<DashboardQueries, JsonObject> query)
    {
        Interlocked.Exchange(ref _lastAskedAtMs, Environment.TickCount64);
        lock (_gate)
        {
            CatchUp();
            return query(new DashboardQueries(_connection, _time.GetUtcNow()));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _connection.Dispose();
        }
    }
}
