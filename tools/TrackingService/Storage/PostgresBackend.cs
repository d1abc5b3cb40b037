/*
 * Runs the tracking store on PostgreSQL, with one pooled data source behind all its connections.
 * CreateOrUpgradeSchema has to succeed before the rest is used, because the other methods rely on
 * the requests and counters tables and the counter_shards sequence it creates. For a batch,
 * ReserveRequestIds hands out ids ahead of the insert, and InsertRequestRows and WriteCounters
 * each pass one array-based statement to the caller's StoreTransaction, which they neither commit
 * nor roll back. IsTransient and IsDataError sort failures into those a new attempt may get past
 * and those caused by the data itself.
 */
using System.Data.Common;
using Npgsql;

namespace Snugfit.TrackingService.Storage;

/// <summary>
/// The shared backend: PostgreSQL through Npgsql, for several service instances on one database. The
/// constraints that make them one service live in the database itself: one player per device id, one
/// row per session-record key, and the A/B draw made under the player row's lock. Each writer adds to
/// counter rows of its own shard, numbered by a sequence, so instances never queue behind each other
/// for a total.
/// </summary>
public sealed class PostgresBackend : StoreBackend
{
    /// <summary>
    /// Compared with the number in schema_info: a database already at this version skips the whole
    /// script. A change to the tables therefore reaches existing databases only when this number
    /// goes up.
    /// </summary>
    public const int SchemaVersion = 1;
    /// <summary>
    /// Shard numbers run from 0 to 63. Two writers that land on the same number still count
    /// correctly, since the upsert adds to the row; they only wait for each other's row locks.
    /// </summary>
    public const int Shards = 64;

    // Any fixed number: every instance takes this lock while it creates or upgrades the schema.
    private const long SchemaLockKey = 0x536e75676669;

    /// <summary>
    /// Smallest number of ids fetched in one refill. Ids still in a queue when its thread or the
    /// process ends are never used, which leaves gaps in the request ids.
    /// </summary>
    private const int IdBlock = 256;

    /// <summary>
    /// Each thread has its own queue, so taking ids needs no lock. An initializer on a
    /// thread-static field would run for one thread only, which is why ReserveRequestIds creates
    /// the queue on first use.
    /// </summary>
    [ThreadStatic]
    private static Queue<long>? _spareIds;

    private readonly NpgsqlDataSource _dataSource;
    private readonly string _description;

    public PostgresBackend(string connectionString, int writerCount)
    {
        NpgsqlConnectionStringBuilder builder;
        // Malformed text or an unknown keyword makes the builder throw ArgumentException; callers
        // get a FormatException instead, which says which setting was wrong.
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException ex)
        {
            throw new FormatException("the PostgreSQL connection string can not be read: " + ex.Message);
        }
        // The same few statements run all the time: let Npgsql prepare them once per connection.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        // A name set in the connection string wins; the default lets an operator recognise these
        // sessions in PostgreSQL's activity views.
        if (string.IsNullOrEmpty(builder.ApplicationName))
            builder.ApplicationName = "snugfit-tracking";
        // Put together from host, port and database alone, so the password stays out of it. With
        // no database given, PostgreSQL uses the one named after the user, hence the fallback to
        // Username.
        _description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        // Zero or a negative count becomes 1, as without a writer nothing would be stored.
        WriterCount = Math.Max(1, writerCount);
    }

    public override string Description => _description;

    public override int WriterCount { get; }

    /// <summary>
    /// The caller owns the connection; disposing it gives it back to the pool.
    /// </summary>
    public override DbConnection OpenWriteConnection() => _dataSource.OpenConnection();

    /// <summary>
    /// The await is needed for the type: Npgsql returns a ValueTask of NpgsqlConnection, which does
    /// not convert to a Task of DbConnection by itself.
    /// </summary>
    public override async Task<DbConnection> OpenReadConnectionAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    /// <summary>
    /// Takes the next sequence value modulo Shards, so successive claims from all instances spread
    /// evenly: 1 gives shard 1, 64 gives 0 and 65 gives 1 again. The sequence lives in the database
    /// and moves on with every claim, so a restarted writer usually gets a different shard.
    /// </summary>
    public override int ClaimShard(DbConnection connection, int writerIndex)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT nextval('counter_shards')";
        return (int)(Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) % Shards);
    }

    /// <summary>
    /// Adds the batch's deltas to this shard's rows: a missing row is inserted with the delta, an
    /// existing one grows by it, so a stored 10 and a delta of 3 give 13. PostgreSQL refuses an
    /// upsert that hits the same row twice, so a (section, item) pair may occur only once in the
    /// deltas.
    /// </summary>
    public override void WriteCounters(StoreTransaction transaction, int shard, CounterSet counters)
    {
        if (counters.Count == 0)
            return;
        // The four arrays belong together by index, because unnest pairs them by position; they
        // must keep equal lengths and one common order.
        var sections = new string[counters.Count];
        var items = new string[counters.Count];
        var values = new long[counters.Count];
        var amounts = new double[counters.Count];
        var i = 0;
        foreach (var ((section, item), (value, amount)) in counters.Deltas)
        {
            sections[i] = section;
            items[i] = item;
            values[i] = value;
            amounts[i] = amount;
            i++;
        }
        // One statement for all of a batch's totals, in key order (the order of the arrays).
        transaction.Defer("""
            INSERT INTO counters(section, item, shard, value, amount)
            SELECT s, i, @shard, v, a FROM unnest(@sections, @items, @values, @amounts) AS t(s, i, v, a)
            ON CONFLICT(section, item, shard) DO UPDATE SET value = counters.value + excluded.value, amount = counters.amount + excluded.amount
            """, ("@shard", shard), ("@sections", sections), ("@items", items), ("@values", values), ("@amounts", amounts));
    }

    /// <summary>
    /// Returns exactly count ids, refilling this thread's queue first when it runs short. With 10
    /// spare and 20 wanted, it fetches max(10, 256) = 256 and keeps 246; with 10 spare and 300
    /// wanted, it fetches 290 and keeps none. A rollback does not rewind a sequence, so ids taken
    /// in a failed transaction are never handed out again.
    /// </summary>
    public override long[]? ReserveRequestIds(StoreTransaction transaction, int count)
    {
        // Each writer thread takes ids from the sequence a block at a time, so most batches need no
        // round trip for them. Ids are unique, not gapless; across writers they follow arrival only
        // roughly, as ids from any shared sequence do.
        var spare = _spareIds ??= new Queue<long>();
        if (spare.Count < count)
        {
            // The reader closes at the end of this block, before the transaction runs anything
            // else; an Npgsql connection allows only one open reader at a time.
            using var reader = transaction.Read("SELECT nextval(pg_get_serial_sequence('requests', 'id')) FROM generate_series(1, @count)",
                ("@count", Math.Max(count - spare.Count, IdBlock)));
            while (reader.Read())
                spare.Enqueue(reader.GetInt64(0));
        }
        var ids = new long[count];
        for (var i = 0; i < count; i++)
            ids[i] = spare.Dequeue();
        return ids;
    }

    /// <summary>
    /// Returns false, with nothing written, when there is not exactly one id per row. The other
    /// tables reference requests(id), so these rows must reach the database before any row that
    /// carries their ids.
    /// </summary>
    public override bool InsertRequestRows(StoreTransaction transaction, RequestRows rows)
    {
        // unnest pads shorter arrays with nulls instead of failing, so a mismatch has to be caught
        // here. SELECT * also matches columns by position: the arrays must stay in the order of
        // the column list.
        if (rows.Count != rows.Ids.Length)
            return false;
        // One statement for all of a batch's request rows instead of one each: PostgreSQL spends most
        // of a small insert on the statement itself, not on the row.
        transaction.Defer("""
            INSERT INTO requests(id, received_at, received_ms, endpoint, remote_address, content_type, body, status, fault)
            SELECT * FROM unnest(@ids, @at, @ms, @endpoints, @remotes, @types, @bodies, @statuses, @faults)
            """,
            ("@ids", rows.Ids), ("@at", rows.ReceivedAt), ("@ms", rows.ReceivedMs), ("@endpoints", rows.Endpoints),
            ("@remotes", rows.RemoteAddresses), ("@types", rows.ContentTypes), ("@bodies", rows.Bodies),
            ("@statuses", rows.Statuses), ("@faults", rows.Faults));
        return true;
    }

    /// <summary>
    /// Unique violations count as transient because two writers can insert the same new device_id
    /// or record_key at once; the loser finds the row in place on its next attempt.
    /// </summary>
    public override bool IsTransient(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.UniqueViolation };

    // Class 22: data exceptions (a character the encoding can not hold, a number out of range, ...).
    public override bool IsDataError(Exception error) =>
        error is PostgresException { SqlState: var state } && state.StartsWith("22", StringComparison.Ordinal)
        || error is ArgumentException or InvalidCastException;

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    /// <summary>
    /// Lock, version check, table creation and version stamp share one transaction. PostgreSQL
    /// rolls back table creation too, so a failure halfway leaves the database as it was.
    /// </summary>
    public override void CreateOrUpgradeSchema()
    {
        using var connection = _dataSource.OpenConnection();
        using var tx = connection.BeginTransaction();
        // Comes before the first CREATE, since even IF NOT EXISTS can fail when two sessions
        // create the same table together. The lock ends with the transaction, so no path has to
        // release it.
        Execute(connection, tx, "SELECT pg_advisory_xact_lock(@key)", ("key", SchemaLockKey));
        Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_info(version INTEGER NOT NULL)");
        using (var read = new NpgsqlCommand("SELECT max(version) FROM schema_info", connection, tx))
        {
            // On an empty table max gives a database null, which is not an int, so a new database
            // counts as version 0 and goes on to the script.
            var version = read.ExecuteScalar() is int found ? found : 0;
            if (version > SchemaVersion)
                throw new InvalidOperationException($"the database was written by a newer service (schema {version})");
            if (version == SchemaVersion)
            {
                // Keeps nothing new but frees the advisory lock for the next instance waiting to
                // start.
                tx.Commit();
                return;
            }
        }
        // Order matters: requests comes before the tables that reference it, and session_records
        // before impressions. IF NOT EXISTS leaves an existing table untouched, so a new column
        // needs its own ALTER TABLE. The UNIQUE and PRIMARY KEY constraints do more than guard
        // data: the counter upsert names the key (section, item, shard) as its conflict target and
        // fails without it.
        Execute(connection, tx, """
            CREATE TABLE IF NOT EXISTS requests(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                received_at TEXT NOT NULL,
                received_ms BIGINT NOT NULL,
                endpoint TEXT NOT NULL,
                remote_address TEXT,
                content_type TEXT,
                body TEXT NOT NULL,
                status INTEGER,
                fault TEXT);
            CREATE INDEX IF NOT EXISTS requests_endpoint ON requests(endpoint, id);
            CREATE TABLE IF NOT EXISTS players(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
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
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                request_id BIGINT NOT NULL REFERENCES requests(id),
                player_id BIGINT NOT NULL,
                step_name TEXT NOT NULL,
                step_count INTEGER NOT NULL,
                step_duration INTEGER NOT NULL,
                status INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS session_reports(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                request_id BIGINT NOT NULL REFERENCES requests(id),
                player_id BIGINT NOT NULL,
                duration INTEGER NOT NULL,
                rewarded_watched INTEGER NOT NULL,
                interstitial_watched INTEGER NOT NULL,
                banner_watched INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS session_records(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                request_id BIGINT NOT NULL REFERENCES requests(id),
                player_id BIGINT NOT NULL,
                record_key TEXT NOT NULL UNIQUE,
                duration INTEGER NOT NULL,
                impressions TEXT NOT NULL,
                received_count INTEGER NOT NULL DEFAULT 1,
                confirmed_at TEXT);
            CREATE TABLE IF NOT EXISTS impressions(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                record_id BIGINT NOT NULL REFERENCES session_records(id),
                ad_group_type TEXT, ad_network TEXT, ad_unit_format TEXT,
                watch_count INTEGER NOT NULL,
                revenue DOUBLE PRECISION NOT NULL);
            CREATE TABLE IF NOT EXISTS session_confirmations(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                request_id BIGINT NOT NULL REFERENCES requests(id),
                key_count INTEGER NOT NULL,
                confirmed_count INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS payments(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                request_id BIGINT NOT NULL REFERENCES requests(id),
                player_id BIGINT NOT NULL,
                is_subscription INTEGER NOT NULL,
                receipt TEXT NOT NULL,
                price TEXT,
                currency TEXT,
                user_initiated INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS push_reports(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                request_id BIGINT NOT NULL REFERENCES requests(id),
                player_id BIGINT NOT NULL,
                push_token TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS ab_test_reports(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                request_id BIGINT NOT NULL REFERENCES requests(id),
                player_id BIGINT NOT NULL,
                ab_test_id INTEGER NOT NULL,
                ab_test_group INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS advertiser_reports(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                request_id BIGINT NOT NULL REFERENCES requests(id),
                player_id BIGINT NOT NULL,
                advertiser_id TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS performance_reports(
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                request_id BIGINT NOT NULL REFERENCES requests(id),
                device_model TEXT, device_os TEXT,
                quality_setting INTEGER NOT NULL,
                initial_fps INTEGER NOT NULL,
                final_fps INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS counters(
                section TEXT NOT NULL,
                item TEXT NOT NULL,
                shard INTEGER NOT NULL,
                value BIGINT NOT NULL DEFAULT 0,
                amount DOUBLE PRECISION NOT NULL DEFAULT 0,
                PRIMARY KEY(section, item, shard));
            CREATE SEQUENCE IF NOT EXISTS counter_shards;
            """);
        // Clearing the table first keeps a single row, the version just reached.
        Execute(connection, tx, "DELETE FROM schema_info");
        Execute(connection, tx, "INSERT INTO schema_info(version) VALUES(@version)", ("version", SchemaVersion));
        tx.Commit();
    }

    /// <summary>
    /// Runs one schema command at once, inside the given transaction. The parameter type follows
    /// the .NET type of the value, so the long lock key arrives as a bigint, the type the
    /// one-argument advisory lock takes.
    /// </summary>
    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = new NpgsqlCommand(sql, connection, tx);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
