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
/// <para>
/// Writes that fail (a full disk, a read-only file or folder) never throw: the values stay in
/// memory, <see cref="SaveProblem"/> says why once, and every later write (and <see cref="Save"/>)
/// tries the failed ones again, so they land as soon as the disk takes them.
/// </para>
/// </summary>
public static class PlayerPrefs
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
    // Keys whose last write to the file failed; Save tries them again.
    private static readonly HashSet<string> Unsynced = new(StringComparer.Ordinal);
    // Keys changed inside the open transaction; written together when it ends.
    private static readonly HashSet<string> InTransaction = new(StringComparer.Ordinal);
    private static PrefsFile? _file;
    private static int _transactionDepth;
    private static string? _saveProblem;
    private static long _nextReopenAt;

    /// <summary>How long a read-only store waits between attempts to open it for writing again.</summary>
    private const int ReopenIntervalMs = 10_000;

    /// <summary>The full path of the open store file, or null while the store is in memory.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _file?.Path; }
    }

    /// <summary>Why the store cannot keep what is set now (for the player to see); null while writes land.</summary>
    public static string? SaveProblem
    {
        get { lock (Gate) return _saveProblem; }
    }

    /// <summary>True when the open store could only be opened for reading.</summary>
    public static bool IsReadOnly
    {
        get { lock (Gate) return _file?.IsReadOnly ?? false; }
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
            _saveProblem = null;
            try
            {
                _file = PrefsFile.Open(path, Values);
                if (_file.IsReadOnly) ReportProblemLocked(DiskIsFull(_file.Path) ? "the disk is full" : "the preferences file or its folder is read-only");
                return true;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
            {
                Values.Clear();
                EngineLog.LogError($"PlayerPrefs: cannot open '{path}': {e.Message}; preferences are kept in memory only");
                _saveProblem = Reason(e);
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
            _saveProblem = null;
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
        InTransaction.Clear();
        _saveProblem = null;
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
            WriteLocked(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            Unsynced.Clear();
            InTransaction.Clear();
            if (_file == null) return;
            try { _file.DeleteAll(); }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                ReportProblemLocked(Reason(e));
            }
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
        if (Unsynced.Count > 0) FlushLocked(ReadOnlySpan<string>.Empty);
        if (Unsynced.Count > 0 || _file.IsReadOnly) return;
        try
        {
            if (!_file.Checkpoint())
                EngineLog.LogWarning($"PlayerPrefs: '{_file.Path}' is in use by another reader; the save completes at the next one");
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            ReportProblemLocked(Reason(e));
        }
    }

    /// <summary>
    /// Runs <paramref name="body"/> and writes everything it set or deleted in one transaction, so
    /// that a kill leaves either all of it or none in the file. Nested calls join the outer one.
    /// </summary>
    public static void RunInTransaction(Action body)
    {
        ArgumentNullException.ThrowIfNull(body);
        RunInTransaction(body, static b => b());
    }

    /// <summary>
    /// <see cref="RunInTransaction(Action)"/> with the body's values passed in <paramref name="state"/>,
    /// so that a body kept in a static field makes no closure.
    /// </summary>
    public static void RunInTransaction<T>(T state, Action<T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (Gate) _transactionDepth++;
        try
        {
            body(state);
        }
        finally
        {
            lock (Gate)
            {
                if (--_transactionDepth == 0 && InTransaction.Count > 0)
                {
                    // The keys go through a kept array: a commit in play (a level won, a reward) allocates nothing.
                    if (KeyScratch.Length < InTransaction.Count) KeyScratch = new string[Math.Max(InTransaction.Count, KeyScratch.Length * 2)];
                    int n = 0;
                    foreach (var k in InTransaction) KeyScratch[n++] = k;
                    InTransaction.Clear();
                    try
                    {
                        if (_file != null) FlushLocked(KeyScratch.AsSpan(0, n));
                    }
                    finally
                    {
                        Array.Clear(KeyScratch, 0, n);
                    }
                }
            }
        }
    }

    private static string[] KeyScratch = new string[16];
    private static readonly List<KeyValuePair<string, PrefValue?>> Batch = new(16);

    private static void WriteLocked(string key)
    {
        if (_file == null) return;
        if (_transactionDepth > 0)
        {
            InTransaction.Add(key);
            return;
        }
        FlushLocked(new ReadOnlySpan<string>(in key));
    }

    /// <summary>Writes <paramref name="keys"/> and every key whose write failed before, all in one transaction.</summary>
    private static void FlushLocked(ReadOnlySpan<string> keys)
    {
        var file = _file!;
        if (file.IsReadOnly && !TryReopenWritableLocked())
        {
            foreach (var k in keys) Unsynced.Add(k);
            return;
        }
        file = _file!;
        try
        {
            // One key and nothing held back (every set in play): written straight, with no batch.
            if (Unsynced.Count == 0 && keys.Length == 1) WriteEntry(file, Entry(keys[0]));
            else
            {
                var batch = Batch;
                batch.Clear();
                try
                {
                    foreach (var k in Unsynced) batch.Add(Entry(k));
                    foreach (var k in keys)
                        if (!Unsynced.Contains(k)) batch.Add(Entry(k));
                    if (batch.Count == 1) WriteEntry(file, batch[0]);
                    else file.WriteAll(batch);
                }
                finally
                {
                    batch.Clear();
                }
            }
            Unsynced.Clear();
            if (_saveProblem != null)
            {
                _saveProblem = null;
                EngineLog.Log($"PlayerPrefs: '{file.Path}' takes writes again; everything held back is saved");
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or IOException)
        {
            foreach (var k in keys) Unsynced.Add(k);
            ReportProblemLocked(Reason(e));
        }
    }

    private static void WriteEntry(PrefsFile file, KeyValuePair<string, PrefValue?> entry)
    {
        if (entry.Value is { } v) file.Write(entry.Key, v);
        else file.Delete(entry.Key);
    }

    private static KeyValuePair<string, PrefValue?> Entry(string key) =>
        new(key, Values.TryGetValue(key, out var v) ? v : null);

    /// <summary>A read-only store is tried for writing again now and then: a folder's rights may come back.</summary>
    private static bool TryReopenWritableLocked()
    {
        var now = Environment.TickCount64;
        if (now < _nextReopenAt) return false;
        _nextReopenAt = now + ReopenIntervalMs;
        var writable = PrefsFile.TryOpenWritable(_file!.Path);
        if (writable == null) return false;
        _file.Dispose();
        _file = writable;
        // Everything in memory may differ from the file: write it all.
        Unsynced.UnionWith(Values.Keys);
        return true;
    }

    /// <summary>One line per stretch of trouble, not one per write: the game retries every few seconds.</summary>
    private static void ReportProblemLocked(string reason)
    {
        if (_saveProblem != null) return;
        _saveProblem = reason;
        EngineLog.LogError($"PlayerPrefs: progress cannot be saved to '{_file?.Path}': {reason}; the game goes on and keeps trying");
    }

    /// <summary>Whether the disk under <paramref name="path"/> has no room left (a journal cannot even be made).</summary>
    private static bool DiskIsFull(string? path)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path ?? "."));
            return !string.IsNullOrEmpty(dir) && new DriveInfo(dir).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static string Reason(Exception e) => e switch
    {
        _ when DiskIsFull(_file?.Path) => "the disk is full",
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: PrefsFile.SqliteFull } => "the disk is full",
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: PrefsFile.SqliteReadOnly } => "the preferences file or its folder is read-only",
        Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: PrefsFile.SqliteCantOpen or PrefsFile.SqlitePermission } => "the data folder cannot be written",
        UnauthorizedAccessException => "the data folder cannot be written",
        IOException io when io.HResult == 28 || io.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => "the disk is full",
        _ => e.Message,
    };

    /// <summary>
    /// The type the entry under <paramref name="key"/> was stored as (int, long, float, bool or
    /// string), or null when there is none: lets a reader tell a wrong kind from a missing entry.
    /// </summary>
    public static Type? GetStoredType(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (!Values.TryGetValue(key, out var v)) return null;
            return v.Kind switch
            {
                PrefKind.Int => typeof(int),
                PrefKind.Long => typeof(long),
                PrefKind.Float => typeof(float),
                PrefKind.Bool => typeof(bool),
                _ => typeof(string),
            };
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
        TryGet(key, PrefKind.String, out var v) ? v.StringValue : defaultValue;

    public static void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public static void SetLong(string key, long value) => Set(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public static void SetBool(string key, bool value) => Set(key, PrefValue.Of(value));
    public static void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    /// <summary>
    /// <see cref="SetString"/> for the string whose UTF-8 form is <paramref name="utf8"/>, without
    /// making it: the bytes are copied into a buffer kept for the key and written to the file from
    /// there, and the string is made when the value is read. For a value set again and again in
    /// play (a record written by a JSON writer into its own buffer); reads the same as SetString.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="utf8"/> is not valid UTF-8.</exception>
    public static void SetStringUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new ArgumentException("the text is not valid UTF-8", nameof(utf8));
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old.Kept is { } current && current.Utf8.SequenceEqual(utf8) && !Unsynced.Contains(key)) return;
            if (!KeptTexts.TryGetValue(key, out var kept))
            {
                kept = new PrefText();
                KeptTexts.Add(key, kept);
            }
            // The buffer held by the entry is the one refilled here: the old value goes with it.
            kept.Set(utf8);
            Values[key] = PrefValue.Of(kept);
            WriteLocked(key);
        }
    }

    // The buffers of the keys set from bytes, kept for their next set (a deleted key keeps its buffer too).
    private static readonly Dictionary<string, PrefText> KeptTexts = new(StringComparer.Ordinal);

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
            WriteLocked(key);
        }
    }
}
