using Microsoft.Data.Sqlite;
using SQLitePCL;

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
    internal const int SqlitePermission = 3;
    internal const int SqliteReadOnly = 8;
    internal const int SqliteIoError = 10;
    internal const int SqliteCantOpen = 14;
    internal const int SqliteFull = 13;

    private readonly SqliteConnection _connection;
    // The upsert is run on SQLite's own prepared statement with the key and text encoded into a
    // kept buffer: a command's execution allocates (its reader, boxed parameter values), and a
    // single set runs in play (a hint learned, a stat, a reward).
    private const string UpsertSql =
        "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
    private readonly sqlite3_stmt _upsert;
    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _commit;
    private readonly sqlite3_stmt _rollback;
    private readonly int _upsertKey;
    private readonly int _upsertKind;
    private readonly int _upsertValue;
    private byte[] _utf8 = new byte[256];
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;

    public string Path { get; }

    /// <summary>True when the file could only be opened for reading (a read-only file or folder).</summary>
    public bool IsReadOnly { get; }

    private PrefsFile(string path, SqliteConnection connection, bool isReadOnly)
    {
        Path = path;
        _connection = connection;
        IsReadOnly = isReadOnly;

        var db = connection.Handle!;
        _upsert = Prepare(db, UpsertSql);
        _begin = Prepare(db, "BEGIN IMMEDIATE");
        _commit = Prepare(db, "COMMIT");
        _rollback = Prepare(db, "ROLLBACK");
        _upsertKey = raw.sqlite3_bind_parameter_index(_upsert, "$key");
        _upsertKind = raw.sqlite3_bind_parameter_index(_upsert, "$kind");
        _upsertValue = raw.sqlite3_bind_parameter_index(_upsert, "$value");

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/> and reads every entry into
    /// <paramref name="into"/>. A file that is not a readable database is moved aside (kept for
    /// inspection) and replaced by an empty store, so a damaged file never keeps the game from
    /// starting. A store that can be read but not written (a read-only file or folder, a full disk
    /// that keeps the folder's journal from being made) is opened read-only, so what it holds is
    /// still the player's: see <see cref="IsReadOnly"/>.
    /// </summary>
    public static PrefsFile Open(string path, Dictionary<string, PrefValue> into)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return OpenChecked(full, into, SqliteOpenMode.ReadWriteCreate);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            var aside = MoveAside(full);
            EngineLog.LogError($"PlayerPrefs: '{full}' is not a readable preferences store ({e.Message}); moved it to '{aside}' and started an empty one");
            into.Clear();
            return OpenChecked(full, into, SqliteOpenMode.ReadWriteCreate);
        }
        catch (Exception e) when (IsUnwritable(e) && File.Exists(full))
        {
            return OpenReadOnly(full, into, e);
        }
    }

    /// <summary>Opens the store for writing again once it can be; null while it still cannot (nothing is read).</summary>
    public static PrefsFile? TryOpenWritable(string full)
    {
        try
        {
            var scratch = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            var file = OpenChecked(full, scratch, SqliteOpenMode.ReadWriteCreate);
            if (!file.IsReadOnly) return file;
            file.Dispose();
            return null;
        }
        catch (Exception e) when (IsUnwritable(e) || e is SqliteException)
        {
            return null;
        }
    }

    /// <summary>Whether a failure says the file or its folder cannot be written, rather than that the file is bad.</summary>
    internal static bool IsUnwritable(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode is SqlitePermission or SqliteReadOnly or SqliteIoError or SqliteCantOpen or SqliteFull,
        UnauthorizedAccessException or IOException => true,
        _ => false,
    };

    private static PrefsFile OpenReadOnly(string full, Dictionary<string, PrefValue> into, Exception why)
    {
        try
        {
            return OpenChecked(full, into, SqliteOpenMode.ReadOnly);
        }
        catch (SqliteException) when (File.Exists(full))
        {
            // A store in WAL mode needs its shared-memory file, which a read-only folder will not
            // let us make: read the database file as it stands on the disk instead.
            EngineLog.LogWarning($"PlayerPrefs: '{full}' can only be read as it stands on the disk ({why.Message})");
            return OpenChecked(full, into, SqliteOpenMode.ReadOnly, immutable: true);
        }
    }

    private static PrefsFile OpenChecked(string full, Dictionary<string, PrefValue> into, SqliteOpenMode mode, bool immutable = false)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? "file:" + EscapeForUri(full) + "?immutable=1" : full,
            Mode = mode,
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
            bool readOnly = mode == SqliteOpenMode.ReadOnly || SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
            if (!readOnly)
            {
                var mode2 = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
                if (!string.Equals(mode2, "wal", StringComparison.OrdinalIgnoreCase))
                    EngineLog.LogWarning($"PlayerPrefs: '{full}' could not be switched to WAL mode (journal mode is '{mode2}')");
                // NORMAL in WAL mode: a commit is written to the WAL before it returns, and the WAL is
                // synced at every checkpoint.
                Exec(connection, "PRAGMA synchronous = NORMAL");
                Exec(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            }
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException($"integrity check failed: {check}", SqliteCorrupt);
            Read(connection, into);
            return new PrefsFile(full, connection, readOnly);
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
                case PrefKind.Int:
                case PrefKind.Long:
                    into[key] = ReadInteger(reader, (PrefKind)kind);
                    break;
                case PrefKind.Float: into[key] = PrefValue.Of(isNull ? float.NaN : (float)reader.GetDouble(2)); break;
                case PrefKind.Bool: into[key] = PrefValue.Of(!isNull && reader.GetInt64(2) != 0); break;
                case PrefKind.String: into[key] = PrefValue.Of(isNull ? "" : reader.GetString(2)); break;
                default:
                    EngineLog.LogWarning($"PlayerPrefs: entry '{key}' has an unknown kind {kind}; ignored");
                    break;
            }
        }
    }

    /// <summary>
    /// An integer entry as it was stored. Never wrapped: a number too big for an int is handed on as
    /// the long it is, and text or a real written by something else as what it is, so that the
    /// reader sees the entry is out of range or of the wrong kind.
    /// </summary>
    private static PrefValue ReadInteger(SqliteDataReader reader, PrefKind kind)
    {
        if (reader.IsDBNull(2)) return kind == PrefKind.Int ? PrefValue.Of(0) : PrefValue.Of(0L);
        switch (reader.GetValue(2))
        {
            case long l when kind == PrefKind.Long: return PrefValue.Of(l);
            case long l when l is >= int.MinValue and <= int.MaxValue: return PrefValue.Of((int)l);
            case long l: return PrefValue.Of(l);
            case double d: return PrefValue.Of((float)d);
            case string text: return PrefValue.Of(text);
            case var other: return PrefValue.Of(Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }
    }

    public void Write(string key, in PrefValue value)
    {
        var db = _connection.Handle ?? throw new InvalidOperationException("the prefs file is closed");
        var stmt = _upsert;
        try
        {
            // Text is copied by SQLite as it is bound, so the key and the value share the buffer.
            Check(raw.sqlite3_bind_text(stmt, _upsertKey, Utf8(key)), db);
            Check(raw.sqlite3_bind_int64(stmt, _upsertKind, (long)value.Kind), db);
            // The value binds as the integer, real or text it holds; SQLite has no NaN, so NULL in
            // a float entry stands for it.
            int bound = value.Kind switch
            {
                PrefKind.Float when double.IsNaN(value.Real) => raw.sqlite3_bind_null(stmt, _upsertValue),
                PrefKind.Float => raw.sqlite3_bind_double(stmt, _upsertValue, value.Real),
                PrefKind.String when value.Kept is { } kept => raw.sqlite3_bind_text(stmt, _upsertValue, kept.Utf8),
                PrefKind.String => raw.sqlite3_bind_text(stmt, _upsertValue, Utf8(value.Text ?? "")),
                _ => raw.sqlite3_bind_int64(stmt, _upsertValue, value.Integer),
            };
            Check(bound, db);
            int rc = raw.sqlite3_step(stmt);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    private static void Check(int rc, sqlite3 db)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    private ReadOnlySpan<byte> Utf8(string text)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_utf8.Length < most) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        return _utf8.AsSpan(0, n);
    }

    public void Delete(string key)
    {
        _deleteKey.Value = key;
        _delete.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes every entry of <paramref name="entries"/> (a null value deletes the key) in one
    /// transaction: after a kill either all of them are in the file or none is.
    /// </summary>
    public void WriteAll(List<KeyValuePair<string, PrefValue?>> entries)
    {
        Run(_begin);
        try
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var (key, value) = entries[i];
                if (value is { } v) Write(key, v);
                else Delete(key);
            }
            Run(_commit);
        }
        catch
        {
            try { Run(_rollback); }
            catch (SqliteException) { /* the failed commit may have ended the transaction already */ }
            throw;
        }
    }

    /// <summary>Steps one of the kept statements without bindings (the transaction's begin, commit, rollback).</summary>
    private void Run(sqlite3_stmt stmt)
    {
        var db = _connection.Handle ?? throw new InvalidOperationException("the prefs file is closed");
        try
        {
            int rc = raw.sqlite3_step(stmt);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
        }
        return stmt!;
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
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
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

    private static string EscapeForUri(string path) =>
        path.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3f", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal);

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
