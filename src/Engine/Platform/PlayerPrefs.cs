namespace Snugfit.Engine;

/// <summary>
/// The persistent key-value store. Values are typed (int, long, float, bool, string) and keep their
/// type: a getter of another type than the stored one returns its default. Reads come from memory;
/// every set is written through to the store file and committed before it returns, so it survives
/// the process being killed right after. <see cref="Save"/> additionally makes everything written
/// so far survive a power loss.
/// <para>
/// Until the host calls <see cref="Open"/> the store lives in memory only (tests, tools).
/// </para>
/// </summary>
public static class PlayerPrefs
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
    // Keys whose last write to the file failed; Save tries them again.
    private static readonly HashSet<string> Unsynced = new(StringComparer.Ordinal);
    private static PrefsFile? _file;

    /// <summary>The full path of the open store file, or null while the store is in memory.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _file?.Path; }
    }

    /// <summary>
    /// Switches the store to the file at <paramref name="path"/> (created when missing) and loads its
    /// entries. Values set in memory before are dropped: the host opens the store before any game
    /// code runs. Returns false (and keeps an empty in-memory store) when the file cannot be used.
    /// </summary>
    public static bool Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (Gate)
        {
            CloseLocked();
            if (Values.Count > 0)
                EngineLog.LogWarning($"PlayerPrefs: {Values.Count} value(s) set before the store was opened are dropped");
            Values.Clear();
            try
            {
                _file = PrefsFile.Open(path, Values);
                return true;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
            {
                Values.Clear();
                EngineLog.LogError($"PlayerPrefs: cannot open '{path}': {e.Message}; preferences are kept in memory only");
                return false;
            }
        }
    }

    /// <summary>Saves, closes the file and goes back to an empty in-memory store.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            CloseLocked();
            Values.Clear();
        }
    }

    private static void CloseLocked()
    {
        if (_file == null) return;
        SaveLocked();
        _file.Dispose();
        _file = null;
        Unsynced.Clear();
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (!Values.Remove(key)) return;
            Unsynced.Remove(key);
            Persist(key, static (f, k) => f.Delete(k));
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            Unsynced.Clear();
            Persist("*", static (f, _) => f.DeleteAll());
        }
    }

    /// <summary>Makes every value set so far durable against a power loss (syncs the store to disk).</summary>
    public static void Save()
    {
        lock (Gate) SaveLocked();
    }

    private static void SaveLocked()
    {
        if (_file == null) return;
        try
        {
            if (Unsynced.Count > 0)
            {
                foreach (var key in Unsynced.ToArray())
                {
                    if (Values.TryGetValue(key, out var v)) _file.Write(key, v);
                    Unsynced.Remove(key);
                }
            }
            if (!_file.Checkpoint())
                EngineLog.LogWarning($"PlayerPrefs: '{_file.Path}' is in use by another reader; the save completes at the next one");
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            EngineLog.LogError($"PlayerPrefs: saving '{_file.Path}' failed: {e.Message}");
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var v) ? (int)v.Integer : defaultValue;

    public static long GetLong(string key, long defaultValue = 0) =>
        TryGet(key, PrefKind.Long, out var v) ? v.Integer : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0) =>
        TryGet(key, PrefKind.Float, out var v) ? (float)v.Real : defaultValue;

    public static bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, PrefKind.Bool, out var v) ? v.Integer != 0 : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var v) ? v.Text ?? "" : defaultValue;

    public static void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public static void SetLong(string key, long value) => Set(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public static void SetBool(string key, bool value) => Set(key, PrefValue.Of(value));
    public static void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    private static bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private static void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // Writing the same value again costs nothing: it is already committed.
            if (Values.TryGetValue(key, out var old) && old.Equals(value) && !Unsynced.Contains(key)) return;
            Values[key] = value;
            if (_file == null) return;
            try
            {
                _file.Write(key, value);
                Unsynced.Remove(key);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
            {
                Unsynced.Add(key);
                EngineLog.LogError($"PlayerPrefs: writing '{key}' to '{_file.Path}' failed: {e.Message}");
            }
        }
    }

    private static void Persist(string key, Action<PrefsFile, string> write)
    {
        if (_file == null) return;
        try { write(_file, key); }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            EngineLog.LogError($"PlayerPrefs: deleting '{key}' from '{_file.Path}' failed: {e.Message}");
        }
    }
}
