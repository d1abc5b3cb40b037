/*
 * Forwards each call to the stat found under its key in one shared dictionary, so a key that is
 * absent throws KeyNotFoundException.
 */
using TalvexLog;

namespace VelStats;

/// <summary>Stats that live only in memory: nothing is loaded or saved.</summary>
public static class TempStats
{
    private static Dictionary<string, BaseStat> _stats = new();
    private static readonly TalLog Log = new("TempStats", DebugLevels.Info);

    /// <summary>
    /// Keeps the caller's dictionary itself, so later changes to it show up here.
    /// </summary>
    public static void Initialize(Dictionary<string, BaseStat> stats) => _stats = stats;
    public static T Get<T>(string statKey) => _stats[statKey].Get<T>();
    public static void Set<T>(string statKey, T value) => _stats[statKey].Set(value);
    public static T GetMin<T>(string statKey) => StatBounds.Min<T>(_stats[statKey]);
    public static T GetMax<T>(string statKey) => StatBounds.Max<T>(_stats[statKey]);
    internal static TalLog Logger => Log;
}
