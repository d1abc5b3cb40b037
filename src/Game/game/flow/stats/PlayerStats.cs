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
    private static Dictionary<string, BaseStat> _stats = null!;
    private static readonly TalLog Log = new("PlayerStats", DebugLevels.Info);

    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        _stats = stats;
        foreach (var key in _stats.Keys.ToList())
        {
            if (PlayerPrefs.HasKey(key)) PopulateFromPlayerPrefs(key);
            else SaveToPlayerPrefs(key, _stats[key].GetStatType());
        }
        CoroutineController.StartCoroutine(SavePlayerStatsCoroutine(15));
    }

    public static bool HasStat(string statKey) => _stats.ContainsKey(statKey);

    public static T Get<T>(string statKey) => _stats[statKey].Get<T>();

    public static void Set<T>(string statKey, T value) => _stats[statKey].Set(value);

    /// <summary>The stat object itself, so views can listen to its <see cref="BaseStat.Changed"/>.</summary>
    public static BaseStat GetStat(string statKey) => _stats[statKey];

    public static T GetMin<T>(string statKey) => StatBounds.Min<T>(_stats[statKey]);
    public static T GetMax<T>(string statKey) => StatBounds.Max<T>(_stats[statKey]);

    public static void SaveDirtyStats()
    {
        if (_stats == null) return;
        foreach (var (key, stat) in _stats)
        {
            if (!stat.IsDirty) continue;
            SaveToPlayerPrefs(key, stat.GetStatType());
            stat.IsDirty = false;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, " {0} stat saved as {1}", key, stat.GetStatType().Name), "SaveTimerCoroutine");
        }
    }

    private static bool IsContainerType(Type type) =>
        type.Name.Contains("ObservableList") || type.Name.Contains("ObservableDict") || type == typeof(IObservableModel);

    private static void PopulateFromPlayerPrefs(string statKey)
    {
        Log.Debug("Populating " + statKey);
        var old = _stats[statKey];
        var type = old.GetStatType();
        const string prefix = "PopulateFromPlayerPrefs";
        if (type == typeof(int))
        {
            var v = LoadValueFromPlayerPrefs<int>(statKey);
            var o = (IntStat)old;
            _stats[statKey] = new IntStat(o.Min, o.Max, v);
            Log.Debug(Loaded(v, statKey), prefix);
        }
        else if (type == typeof(float))
        {
            var v = LoadValueFromPlayerPrefs<float>(statKey);
            var o = (FloatStat)old;
            _stats[statKey] = new FloatStat(o.Min, o.Max, v);
            Log.Debug(Loaded(v, statKey), prefix);
        }
        else if (type == typeof(string))
        {
            var v = LoadValueFromPlayerPrefs<string>(statKey);
            _stats[statKey] = new StringStat(v);
            Log.Debug(Loaded(v, statKey), prefix);
        }
        else if (IsContainerType(type))
        {
            var v = LoadValueFromPlayerPrefs<string>(statKey);
            ((StringStat)old).Reconstruct(v);
            Log.Debug(Loaded(v, statKey), prefix);
        }
        else if (type == typeof(bool))
        {
            var v = LoadValueFromPlayerPrefs<bool>(statKey);
            _stats[statKey] = new BoolStat(v);
            Log.Debug(Loaded(v, statKey), prefix);
        }
        else if (type == typeof(long))
        {
            var v = LoadValueFromPlayerPrefs<long>(statKey);
            var o = (LongStat)old;
            _stats[statKey] = new LongStat(o.Min, o.Max, v);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with key {1} Loaded", v, statKey), prefix);
        }
        else if (type == typeof(DateTime))
        {
            var raw = LoadValueFromPlayerPrefs<long>(statKey);
            DateTime date;
            if (raw >= DateTime.MinValue.Ticks && raw <= DateTime.MaxValue.Ticks) date = new DateTime(raw);
            else
            {
                Log.Debug("Incoming value was saved as Binary");
                date = DateTime.FromBinary(raw);
            }
            _stats[statKey] = new DateStat(date);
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
            throw new InvalidCastException($"Wrong Type {type.Name} in default player data dictionary ");
        }
    }

    private static string Loaded(object? v, string key) =>
        string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", v, key);

    private static T LoadValueFromPlayerPrefs<T>(string statKey)
    {
        object value;
        if (typeof(T) == typeof(int)) value = PlayerPrefs.GetInt(statKey);
        else if (typeof(T) == typeof(float)) value = PlayerPrefs.GetFloat(statKey);
        else if (typeof(T) == typeof(string)) value = PlayerPrefs.GetString(statKey);
        else if (typeof(T) == typeof(bool)) value = PlayerPrefs.GetBool(statKey);
        else if (typeof(T) == typeof(long)) value = PlayerPrefs.GetLong(statKey);
        else throw new InvalidCastException();
        return (T)value;
    }

    private static void SaveToPlayerPrefs(string statKey, Type type)
    {
        var stat = _stats[statKey];
        const string prefix = "SaveToPlayerPrefs";
        object written;
        if (type == typeof(int)) { var v = stat.Get<int>(); PlayerPrefs.SetInt(statKey, v); written = v; }
        else if (type == typeof(float)) { var v = stat.Get<float>(); PlayerPrefs.SetFloat(statKey, v); written = v; }
        else if (type == typeof(string)) { var v = stat.Get<string>(); PlayerPrefs.SetString(statKey, v); written = v; }
        else if (IsContainerType(type))
        {
            if (stat is StringStat s) PlayerPrefs.SetString(statKey, s.Current);
            return;
        }
        else if (type == typeof(bool)) { var v = stat.Get<bool>(); PlayerPrefs.SetBool(statKey, v); written = v; }
        else if (type == typeof(long)) { var v = stat.Get<long>(); PlayerPrefs.SetLong(statKey, v); written = v; }
        else if (stat.GetStatType() == typeof(DateTime) && stat is DateStat d)
        {
            PlayerPrefs.SetLong(statKey, d.Current);
            try
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", d.CurrentDate.ToString("G", CultureInfo.InvariantCulture), statKey), prefix);
            }
            catch (FormatException)
            {
                Log.Warning(statKey + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name);
            }
            return;
        }
        else throw new InvalidCastException();
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", written, statKey), prefix);
    }

    private static IEnumerator SavePlayerStatsCoroutine(int waitTime)
    {
        // One wait for the life of the routine: a new one every round was garbage every 15 s.
        var wait = new WaitForSecondsRealtime(waitTime);
        while (true)
        {
            SaveDirtyStats();
            yield return wait;
        }
    }
}
