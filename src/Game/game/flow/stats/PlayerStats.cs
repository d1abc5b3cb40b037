/*
 * Connects the typed stats to the preferences store. Initialize takes over a table of declared
 * defaults, loads or creates each entry, then starts the timed saver. Get and Set work on memory
 * only; a changed stat marks itself dirty, and SaveDirtyStats writes the dirty ones. Loading also
 * mends stored values that do not fit their stat, so later reads see a value within the declared
 * bounds and type.
 */
using System.Collections;
using System.Globalization;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexLog;

namespace VelStats;

/// <summary>
/// The live stat table, loaded from the preferences store at start and written back only where
/// something changed: every 15 s of real time and on pause and quit.
/// </summary>
public static class PlayerStats
{
    /// <summary>
    /// Null until Initialize. It is the caller's own dictionary, not a copy, so loading replaces
    /// entries in that one too.
    /// </summary>
    private static Dictionary<string, BaseStat> _stats = null!;
    private static readonly TalLog Log = new("PlayerStats", DebugLevels.Info);

    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        _stats = stats;
        // The keys are copied because loading assigns into the table that this loop would
        // otherwise be enumerating.
        foreach (var key in _stats.Keys.ToList())
        {
            // A missing entry is written at once with its default, so the next start finds it and
            // takes the loading path.
            if (PlayerPrefs.HasKey(key)) PopulateFromPlayerPrefs(key);
            else SaveToPlayerPrefs(key, _stats[key].GetStatType());
        }
        CoroutineController.StartCoroutine(SavePlayerStatsCoroutine(15));
    }

    public static bool HasStat(string statKey) => _stats.ContainsKey(statKey);

    /// <summary>
    /// T must be the stat's exact type: asking an int stat for a long throws InvalidCastException,
    /// and an unknown key throws KeyNotFoundException.
    /// </summary>
    public static T Get<T>(string statKey) => _stats[statKey].Get<T>();

    /// <summary>
    /// Drops the stat's answer on whether anything changed; the new value reaches the store only
    /// with the next SaveDirtyStats.
    /// </summary>
    public static void Set<T>(string statKey, T value) => _stats[statKey].Set(value);

    /// <summary>The stat object itself, so views can listen to its <see cref="BaseStat.Changed"/>.</summary>
    public static BaseStat GetStat(string statKey) => _stats[statKey];

    public static T GetMin<T>(string statKey) => StatBounds.Min<T>(_stats[statKey]);
    public static T GetMax<T>(string statKey) => StatBounds.Max<T>(_stats[statKey]);

    public static void SaveDirtyStats()
    {
        // Lets a save requested before Initialize pass without effect.
        if (_stats == null) return;
        foreach (var (key, stat) in _stats)
        {
            if (!stat.IsDirty) continue;
            SaveToPlayerPrefs(key, stat.GetStatType());
            // Cleared only after the write, so a save that throws leaves the stat dirty for the
            // next round. Setting false raises no Changed event.
            stat.IsDirty = false;
            if (Log.IsEnabled(DebugLevels.Debug))
                Log.Debug(string.Format(CultureInfo.InvariantCulture, " {0} stat saved as {1}", key, stat.GetStatType().Name), "SaveTimerCoroutine");
        }
    }

    // Asked at every save of every stat: a type's name is made again whenever the runtime has
    // dropped its cache of the type, so the answer is kept per type.
    private static bool IsContainerType(Type type)
    {
        // Lookup and Add share one lock; otherwise two threads asking about a new type could both
        // add it, and the second Add would throw.
        lock (ContainerTypes)
        {
            if (ContainerTypes.TryGetValue(type, out bool container)) return container;
            // The name of a generic type carries an arity suffix, not its arguments, so a
            // substring match covers lists and dictionaries of any element type.
            container = type.Name.Contains("ObservableList") || type.Name.Contains("ObservableDict") || type == typeof(IObservableModel);
            ContainerTypes.Add(type, container);
            return container;
        }
    }

    private static readonly Dictionary<Type, bool> ContainerTypes = new();

    /// <summary>
    /// Loads one entry according to the stat's declared type. Scalar stats are replaced by new
    /// objects, while container stats are refilled in place, so a reference or Changed listener
    /// taken on a scalar stat before Initialize points at a dead object. A non-null mended text
    /// means that the value was corrected, and causes the warning and the write-back at the end.
    /// </summary>
    private static void PopulateFromPlayerPrefs(string statKey)
    {
        Log.Debug("Populating " + statKey);
        var old = _stats[statKey];
        var type = old.GetStatType();
        var stored = PlayerPrefs.GetStoredType(statKey);
        const string prefix = "PopulateFromPlayerPrefs";
        // A stored value that the stat cannot hold (out of its bounds, of another kind, unreadable)
        // is mended here, once, and written back: a level of 0 must not reach the level loop.
        string? mended = null;
        if (type == typeof(int))
        {
            var o = (IntStat)old;
            int v;
            if (TryReadWhole(statKey, stored, out var wide))
            {
                // Clamped as a long before the cast, so a stored 5000000000 becomes the stat's
                // maximum instead of wrapping round. For a level with minimum 1, a stored 0
                // becomes 1.
                v = (int)Math.Clamp(wide, o.Min, o.Max);
                // The value is good but its kind is not: the text "7" loads as 7, and the entry is
                // then rewritten as an int.
                if (v != wide) mended = $"{wide} is outside {o.Min}..{o.Max}; using {v}";
                else if (stored != typeof(int)) mended = $"{Describe(statKey, stored)} is not stored as an int; using {v}";
            }
            else
            {
                // The stat still holds its declared default here, because nothing has been loaded
                // into it yet.
                v = o.Current;
                mended = $"{Describe(statKey, stored)} is not a whole number; using the default {v}";
            }
            _stats[statKey] = new IntStat(o.Min, o.Max, v);
            Log.Debug(Loaded(v, statKey), prefix);
        }
        else if (type == typeof(float))
        {
            var o = (FloatStat)old;
            float v = o.Current;
            // Whole numbers are accepted without mending, so such an entry keeps its stored kind
            // until the stat is next saved.
            if (stored == typeof(float) || stored == typeof(int) || stored == typeof(long))
            {
                float raw = stored == typeof(float) ? PlayerPrefs.GetFloat(statKey)
                    : stored == typeof(int) ? PlayerPrefs.GetInt(statKey) : PlayerPrefs.GetLong(statKey);
                // Tested before the clamp because Math.Clamp passes NaN through unchanged.
                if (float.IsNaN(raw)) mended = $"NaN is not a number; using the default {v}";
                else
                {
                    v = Math.Clamp(raw, o.Min, o.Max);
                    if (v != raw) mended = $"{raw.ToString(CultureInfo.InvariantCulture)} is outside {o.Min}..{o.Max}; using {v}";
                }
            }
            else mended = $"{Describe(statKey, stored)} is not a number; using the default {v}";
            _stats[statKey] = new FloatStat(o.Min, o.Max, v);
            Log.Debug(Loaded(v, statKey), prefix);
        }
        else if (type == typeof(string))
        {
            var v = ((StringStat)old).Current;
            if (stored == typeof(string)) v = LoadValueFromPlayerPrefs<string>(statKey);
            else mended = $"{Describe(statKey, stored)} is not text; using the default";
            _stats[statKey] = new StringStat(v);
            Log.Debug(Loaded(v, statKey), prefix);
        }
        else if (IsContainerType(type))
        {
            var container = (StringStat)old;
            // Text of "" makes the container start empty; the mended note below then gets it saved
            // in that form.
            var v = stored == typeof(string) ? LoadValueFromPlayerPrefs<string>(statKey) : "";
            if (stored != typeof(string)) mended = $"{Describe(statKey, stored)} is not text; starting empty";
            try
            {
                container.Reconstruct(v);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                // The failed attempt may have put the bad text in Current and detached the change
                // handler. Reconstructing from "" skips the JSON parser, resets the text and
                // attaches the handler to a fresh container. Other exception types are not caught.
                mended = "the stored text cannot be read (" + e.Message + "); starting empty";
                container.Reconstruct("");
            }
            Log.Debug(Loaded(v, statKey), prefix);
        }
        else if (type == typeof(bool))
        {
            bool v = ((BoolStat)old).Current;
            // Only a stored bool is taken; a number or text is not converted, and the default
            // replaces it.
            if (stored == typeof(bool)) v = LoadValueFromPlayerPrefs<bool>(statKey);
            else mended = $"{Describe(statKey, stored)} is not true or false; using the default {v}";
            _stats[statKey] = new BoolStat(v);
            Log.Debug(Loaded(v, statKey), prefix);
        }
        else if (type == typeof(long))
        {
            var o = (LongStat)old;
            long v;
            if (TryReadWhole(statKey, stored, out var raw))
            {
                // Same path as for int, but a stored int is widened and the entry then rewritten
                // as a long.
                v = Math.Clamp(raw, o.Min, o.Max);
                if (v != raw) mended = $"{raw} is outside {o.Min}..{o.Max}; using {v}";
                else if (stored != typeof(long)) mended = $"{Describe(statKey, stored)} is not stored as a long; using {v}";
            }
            else
            {
                v = o.Current;
                mended = $"{Describe(statKey, stored)} is not a whole number; using the default {v}";
            }
            _stats[statKey] = new LongStat(o.Min, o.Max, v);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with key {1} Loaded", v, statKey), prefix);
        }
        else if (type == typeof(DateTime))
        {
            var o = (DateStat)old;
            DateTime date;
            if (stored != typeof(long))
            {
                date = new DateTime(o.Current);
                mended = $"{Describe(statKey, stored)} is not a date; using the default";
            }
            else
            {
                var raw = LoadValueFromPlayerPrefs<long>(statKey);
                // DateTime.ToBinary keeps the kind in the top two bits: a UTC date lies above the
                // largest tick count and a local one is negative. The range test therefore tells
                // the two forms apart, and for an unspecified kind they are the same number.
                if (raw >= DateTime.MinValue.Ticks && raw <= DateTime.MaxValue.Ticks) date = new DateTime(raw);
                else
                {
                    Log.Debug("Incoming value was saved as Binary");
                    try
                    {
                        // The decoded date is not marked as mended, so the store keeps the binary
                        // form until the date is next saved, then as ticks.
                        date = DateTime.FromBinary(raw);
                    }
                    catch (ArgumentException)
                    {
                        date = new DateTime(o.Current);
                        mended = $"{raw} is neither a tick count nor a binary date; using the default";
                    }
                }
            }
            _stats[statKey] = new DateStat(date);
            // Guards only the log line: some calendars cannot format every date, and that must not
            // stop loading. The stat is already in place.
            try
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with key {1} Loaded", date.ToString("G", CultureInfo.InvariantCulture), statKey), prefix);
            }
            catch (FormatException)
            {
                Log.Warning(statKey + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name);
            }
        }
        else
        {
            // Stops Initialize for a stat type without a branch above; a new kind of stat needs
            // one here and in SaveToPlayerPrefs.
            throw new InvalidCastException($"Wrong Type {type.Name} in default player data dictionary ");
        }

        if (mended != null)
        {
            EngineLog.LogWarning($"PlayerStats: the stored value of '{statKey}' {mended}");
            // Saved directly because the corrected stat is not dirty, so SaveDirtyStats would skip
            // it and the same warning would return at the next start.
            SaveToPlayerPrefs(statKey, type);
        }
    }

    /// <summary>A stored whole number of any integer kind, or text that is one; false for anything else.</summary>
    private static bool TryReadWhole(string key, Type? stored, out long value)
    {
        value = 0;
        if (stored == typeof(int)) { value = PlayerPrefs.GetInt(key); return true; }
        if (stored == typeof(long)) { value = PlayerPrefs.GetLong(key); return true; }
        // Accepts surrounding spaces and a leading sign, so " -3 " gives -3; "4.5", "1,000" and
        // numbers too large for a long give false.
        if (stored == typeof(string))
            return long.TryParse(PlayerPrefs.GetString(key).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        return false;
    }

    /// <summary>
    /// Words the stored value for the warnings: text in quotes, "nothing" when no type is known,
    /// otherwise the kind of entry.
    /// </summary>
    private static string Describe(string key, Type? stored) =>
        stored == typeof(string) ? "\"" + PlayerPrefs.GetString(key) + "\""
        : stored == null ? "nothing" : "a " + stored.Name + " entry";

    private static string Loaded(object? v, string key) =>
        string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", v, key);

    private static T LoadValueFromPlayerPrefs<T>(string statKey)
    {
        // Goes through object because a value of a known type cannot be cast straight to T.
        object value;
        if (typeof(T) == typeof(int)) value = PlayerPrefs.GetInt(statKey);
        else if (typeof(T) == typeof(float)) value = PlayerPrefs.GetFloat(statKey);
        else if (typeof(T) == typeof(string)) value = PlayerPrefs.GetString(statKey);
        else if (typeof(T) == typeof(bool)) value = PlayerPrefs.GetBool(statKey);
        else if (typeof(T) == typeof(long)) value = PlayerPrefs.GetLong(statKey);
        else throw new InvalidCastException();
        return (T)value;
    }

    /// <summary>
    /// Writes the current value whether or not the stat is dirty, and leaves the flag to the
    /// caller. The type has to be the stat's own, since Get checks it.
    /// </summary>
    private static void SaveToPlayerPrefs(string statKey, Type type)
    {
        var stat = _stats[statKey];
        // The saved lines are made only when debug lines are shown: a save runs every 15 s of play.
        bool logged = Log.IsEnabled(DebugLevels.Debug);
        if (type == typeof(int)) { var v = stat.Get<int>(); PlayerPrefs.SetInt(statKey, v); if (logged) LogSaved(v, statKey); }
        else if (type == typeof(float)) { var v = stat.Get<float>(); PlayerPrefs.SetFloat(statKey, v); if (logged) LogSaved(v, statKey); }
        else if (type == typeof(string)) { var v = stat.Get<string>(); PlayerPrefs.SetString(statKey, v); if (logged) LogSaved(v, statKey); }
        else if (IsContainerType(type))
        {
            // Current already holds up-to-date JSON, because the container's change handler
            // rewrites it, so nothing is serialised here.
            if (stat is StringStat s) PlayerPrefs.SetString(statKey, s.Current);
        }
        else if (type == typeof(bool)) { var v = stat.Get<bool>(); PlayerPrefs.SetBool(statKey, v); if (logged) LogSaved(v, statKey); }
        else if (type == typeof(long)) { var v = stat.Get<long>(); PlayerPrefs.SetLong(statKey, v); if (logged) LogSaved(v, statKey); }
        else if (stat.GetStatType() == typeof(DateTime) && stat is DateStat d)
        {
            // Ticks are stored, never the binary form, so the next load takes the plain range
            // path.
            PlayerPrefs.SetLong(statKey, d.Current);
            if (!logged) return;
            try
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", d.CurrentDate.ToString("G", CultureInfo.InvariantCulture), statKey), SavePrefix);
            }
            catch (FormatException)
            {
                Log.Warning(statKey + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name);
            }
        }
        else throw new InvalidCastException();
    }

    private const string SavePrefix = "SaveToPlayerPrefs";

    /// <summary>
    /// Takes object, so a number is boxed on the way in; callers check the log level first to avoid
    /// that.
    /// </summary>
    private static void LogSaved(object written, string statKey) =>
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", written, statKey), SavePrefix);

    private static IEnumerator SavePlayerStatsCoroutine(int waitTime)
    {
        // One wait for the life of the routine: a new one every round was garbage every 15 s.
        var wait = new WaitForSecondsRealtime(waitTime);
        // Has no exit of its own. It saves before the first wait, then once per interval of real
        // time, so a changed time scale does not delay saving.
        while (true)
        {
            SaveDirtyStats();
            yield return wait;
        }
    }
}
