using Microsoft.Data.Sqlite;

namespace Snugfit.Engine;

/// <summary>
/// The preferences file: one SQLite database in WAL mode with one row per key. Every write is its
/// own committed transaction, so it is in the WAL (and survives the process being killed) by the
/// time the call returns. Commits are not synced to the disk one by one (that would cost a flush
/// per set); <see cref="Checkpoint"/> syncs the WAL and folds it into the database file, which is
/// what protects against a power loss.
/// </summary>
internal sealed class PrefsFile : IDisposable
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;

    public string Path { get; }

    private PrefsFile(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: the value binds as the integer, real or text it holds.
        _upsertValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/> and reads every entry into
    /// <paramref name="into"/>. A file that is not a readable database is moved aside (kept for
    /// inspection) and replaced by an empty store, so a damaged file never keeps the game from
    /// starting.
    /// </summary>
    public static PrefsFile Open(string path, Dictionary<string, PrefValue> into)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            return OpenChecked(full, into);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            var aside = MoveAside(full);
            EngineLog.LogError($"PlayerPrefs: '{full}' is not a readable preferences store ({e.Message}); moved it to '{aside}' and started an empty one");
            into.Clear();
            return OpenChecked(full, into);
        }
    }

    private static PrefsFile OpenChecked(string full, Dictionary<string, PrefValue> into)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Close, which other processes
            // (and the next Open of the same path) would trip over.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var connection = new SqliteConnection(cs);
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA busy_timeout = 5000");
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                EngineLog.LogWarning($"PlayerPrefs: '{full}' could not be switched to WAL mode (journal mode is '{mode}')");
            // NORMAL in WAL mode: a commit is written to the WAL before it returns, and the WAL is
            // synced at every checkpoint.
            Exec(connection, "PRAGMA synchronous = NORMAL");
            Exec(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException($"integrity check failed: {check}", SqliteCorrupt);
            Read(connection, into);
            return new PrefsFile(full, connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Read(SqliteConnection connection, Dictionary<string, PrefValue> into)
    {
        into.Clear();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            bool isNull = reader.IsDBNull(2);
            switch ((PrefKind)kind)
            {
                case PrefKind.Int: into[key] = PrefValue.Of(isNull ? 0 : (int)reader.GetInt64(2)); break;
                case PrefKind.Long: into[key] = PrefValue.Of(isNull ? 0L : reader.GetInt64(2)); break;
                case PrefKind.Float: into[key] = PrefValue.Of(isNull ? float.NaN : (float)reader.GetDouble(2)); break;
                case PrefKind.Bool: into[key] = PrefValue.Of(!isNull && reader.GetInt64(2) != 0); break;
                case PrefKind.String: into[key] = PrefValue.Of(isNull ? "" : reader.GetString(2)); break;
                default:
                    EngineLog.LogWarning($"PlayerPrefs: entry '{key}' has an unknown kind {kind}; ignored");
                    break;
            }
        }
    }

    public void Write(string key, in PrefValue value)
    {
        _upsertKey.Value = key;
        _upsertKind.Value = (long)value.Kind;
        _upsertValue.ResetSqliteType();
        _upsertValue.Value = value.Storage;
        _upsert.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        _deleteKey.Value = key;
        _delete.ExecuteNonQuery();
    }

    public void DeleteAll() => Exec(_connection, "DELETE FROM prefs");

    /// <summary>
    /// Syncs the WAL, copies it into the database file and syncs that too. Returns false when a
    /// reader in another process kept the checkpoint from completing.
    /// </summary>
    public bool Checkpoint()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(FULL)";
        using var reader = cmd.ExecuteReader();
        return !reader.Read() || reader.GetInt64(0) == 0;
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static string MoveAside(string full)
    {
        var aside = $"{full}.broken-{DateTime.UtcNow:yyyyMMddHHmmss}";
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var src = full + suffix;
            if (!File.Exists(src)) continue;
            try { File.Move(src, aside + suffix, overwrite: true); }
            catch (IOException) { File.Delete(src); }
        }
        return aside;
    }
}
