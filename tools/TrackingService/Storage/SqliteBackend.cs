/*
 * Runs the store on a single SQLite file. CreateOrUpgradeSchema opens a write connection, which
 * creates the file and turns on WAL, and brings the tables to SchemaVersion in one transaction;
 * this has to come before the first read connection, because that mode does not create a missing
 * file. Counter changes are handed to the caller's StoreTransaction as upserts, all under shard 0.
 * IsTransient and IsDataError sort failures by SQLite result code, and DisposeAsync releases the
 * pooled connections.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Snugfit.TrackingService.Storage;

/// <summary>
/// The embedded backend: one SQLite file in WAL mode. One writer (SQLite takes one writing transaction
/// at a time anyway); reads use their own pooled connections and see the last commit without waiting.
/// </summary>
public sealed class SqliteBackend : StoreBackend
{
    /// <summary>
    /// Kept in the file's user_version and compared on start-up. Raise it together with an upgrade
    /// step when a table changes, since CREATE TABLE IF NOT EXISTS leaves an existing table as it
    /// is.
    /// </summary>
    public const int SchemaVersion = 2;

    private readonly string _path;
    private readonly string _writeConnectionString;
    private readonly string _readConnectionString;

    public SqliteBackend(string path)
    {
        _path = path;
        // SQLite creates a missing file but not its directory. For "data/store.db" this yields
        // "data"; for a bare "store.db" it yields an empty string and there is nothing to create.
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        // Without pooling, disposing a write connection really closes it, so its settings and file
        // handle do not linger for a later user.
        _writeConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        // ReadWrite without Create makes opening a missing file fail instead of quietly producing
        // an empty database.
        _readConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
        }.ToString();
    }

    public override string Description => "SQLite " + _path;

    public override int WriterCount => 1;

    public override DbConnection OpenWriteConnection()
    {
        var connection = new SqliteConnection(_writeConnectionString);
        connection.Open();
        // The journal mode is stored in the file, so read connections get WAL without asking for
        // it. The two settings below belong to this connection alone and have to be repeated on
        // each open.
        Execute(connection, "PRAGMA journal_mode=WAL;");
        // A commit is in the WAL file before the request is answered, which a crash of the service can not
        // undo; only the operating system losing power could take back the last commits.
        Execute(connection, "PRAGMA synchronous=NORMAL;");
        Execute(connection, "PRAGMA foreign_keys=ON;");
        return connection;
    }

    /// <summary>
    /// The caller owns the connection; disposing it returns it to the pool, which may hold the file
    /// open until DisposeAsync.
    /// </summary>
    public override async Task<DbConnection> OpenReadConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_readConnectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>
    /// With a single writer there is nobody to share counter rows with, so one fixed shard is
    /// enough and the connection is not consulted.
    /// </summary>
    public override int ClaimShard(DbConnection connection, int writerIndex) => 0;

    public override void WriteCounters(StoreTransaction transaction, int shard, CounterSet counters)
    {
        foreach (var ((section, item), (value, amount)) in counters.Deltas)
        {
            // The first change for a section, item and shard inserts a row; later ones add to it.
            // A row at value 5 and amount 1.5 that meets a delta of 2 and 0.5 ends at 7 and 2.0.
            transaction.Defer(
                "INSERT INTO counters(section, item, shard, value, amount) VALUES(@s, @i, @shard, @v, @a) ON CONFLICT(section, item, shard) DO UPDATE SET value = value + excluded.value, amount = amount + excluded.amount",
                ("@s", section), ("@i", item), ("@shard", shard), ("@v", value), ("@a", amount));
        }
    }

    /// <summary>
    /// Null makes the caller take the id from each insert. InsertRequestRows keeps its base result
    /// of false to match, so request rows are written one by one.
    /// </summary>
    public override long[]? ReserveRequestIds(StoreTransaction transaction, int count) => null;

    /// <summary>
    /// Both codes mean that a lock was held elsewhere, so the same transaction can succeed once it
    /// is released.
    /// </summary>
    public override bool IsTransient(Exception error) =>
        error is SqliteException { SqliteErrorCode: 5 or 6 }; // SQLITE_BUSY, SQLITE_LOCKED

    /// <summary>
    /// ArgumentException covers values refused before they reach SQLite, such as a wrong number of
    /// values in RowInsert.RowParameters. A constraint violation (code 19) is neither a data error
    /// here nor transient.
    /// </summary>
    public override bool IsDataError(Exception error) =>
        error is SqliteException { SqliteErrorCode: 18 or 20 or 25 } // SQLITE_TOOBIG, SQLITE_MISMATCH, SQLITE_RANGE
        || error is ArgumentException;

    /// <summary>
    /// The pools cleared are those of the whole process, not just the ones for this path.
    /// </summary>
    public override ValueTask DisposeAsync()
    {
        // Pooled read connections would otherwise keep the file open after the service is done with it.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The version check, tables, backfill and new version share one transaction, so a failure at
    /// any step rolls them all back. BeginTransaction takes the write lock at once, so a second
    /// instance starting meanwhile waits and then reads the version the first one left.
    /// </summary>
    public override void CreateOrUpgradeSchema()
    {
        using var connection = (SqliteConnection)OpenWriteConnection();
        using var tx = connection.BeginTransaction();
        // A new file reads 0, which is below 2, so it also runs the backfill, over tables just
        // created. Version 1 gets the backfill, 2 skips it, and 3 is refused before anything is
        // changed.
        var version = Convert.ToInt32(Scalar(connection, tx, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new InvalidOperationException($"the database was written by a newer service (schema {version})");
        // Each statement tolerates a table that already exists, so the batch runs on every start.
        // The primary key of counters is the conflict target named in WriteCounters, so the two
        // have to change together. AUTOINCREMENT on players keeps the id of a deleted player from
        // being given out again.
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS requests(
                id INTEGER PRIMARY KEY,
                received_at TEXT NOT NULL,
                received_ms INTEGER NOT NULL,
                endpoint TEXT NOT NULL,
                remote_address TEXT,
                content_type TEXT,
                body TEXT NOT NULL,
                status INTEGER,
                fault TEXT);
            CREATE INDEX IF NOT EXISTS requests_endpoint ON requests(endpoint, id);
            CREATE TABLE IF NOT EXISTS players(
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                device_id TEXT NOT NULL UNIQUE,
                created_at TEXT NOT NULL,
                last_seen_at TEXT NOT NULL,
                initialize_count INTEGER NOT NULL,
                platform TEXT, environment TEXT, user_age TEXT, lang TEXT,
                device_model TEXT, device_os TEXT, client_version TEXT,
                advertiser_id TEXT, push_token TEXT,
                ab_test_id INTEGER NOT NULL DEFAULT 0,
                ab_test_group INTEGER NOT NULL DEFAULT 0,
                ab_drawn_for INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS progress(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                step_name TEXT NOT NULL,
                step_count INTEGER NOT NULL,
                step_duration INTEGER NOT NULL,
                status INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS session_reports(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                duration INTEGER NOT NULL,
                rewarded_watched INTEGER NOT NULL,
                interstitial_watched INTEGER NOT NULL,
                banner_watched INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS session_records(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                record_key TEXT NOT NULL UNIQUE,
                duration INTEGER NOT NULL,
                impressions TEXT NOT NULL,
                received_count INTEGER NOT NULL DEFAULT 1,
                confirmed_at TEXT);
            CREATE TABLE IF NOT EXISTS impressions(
                id INTEGER PRIMARY KEY,
                record_id INTEGER NOT NULL REFERENCES session_records(id),
                ad_group_type TEXT, ad_network TEXT, ad_unit_format TEXT,
                watch_count INTEGER NOT NULL,
                revenue REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS session_confirmations(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                key_count INTEGER NOT NULL,
                confirmed_count INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS payments(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                is_subscription INTEGER NOT NULL,
                receipt TEXT NOT NULL,
                price TEXT,
                currency TEXT,
                user_initiated INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS push_reports(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                push_token TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS ab_test_reports(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                ab_test_id INTEGER NOT NULL,
                ab_test_group INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS advertiser_reports(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                advertiser_id TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS performance_reports(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                device_model TEXT, device_os TEXT,
                quality_setting INTEGER NOT NULL,
                initial_fps INTEGER NOT NULL,
                final_fps INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS counters(
                section TEXT NOT NULL,
                item TEXT NOT NULL,
                shard INTEGER NOT NULL,
                value INTEGER NOT NULL DEFAULT 0,
                amount REAL NOT NULL DEFAULT 0,
                PRIMARY KEY(section, item, shard));
            """, tx);
        // The tables have to exist by now. The version written below commits with these counts,
        // which is what keeps them from being made a second time.
        if (version < 2)
        {
            // Schema 1 had no counters: count what is already there once, so the totals go on from it.
            foreach (var statement in CounterBackfill.Statements)
                Execute(connection, statement, tx);
        }
        Execute(connection, $"PRAGMA user_version = {SchemaVersion};", tx);
        tx.Commit();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        command.ExecuteNonQuery();
    }

    private static void Execute(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when the statement returns no row.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        return command.ExecuteScalar();
    }
}
