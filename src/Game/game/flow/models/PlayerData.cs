/*
 * Declares the game's stats with their bounds and starting values, and offers each as a typed
 * property. The properties hold nothing themselves: they read and write the PlayerStats table by
 * key, so PlayerStats.Initialize must run before any of them is used, with a table that holds
 * these keys.
 */
using VelStats;

namespace Game.Scripts.Models;

/// <summary>The game's persisted player data; every other part reads and writes it through here.</summary>
public class PlayerData
{
    private static readonly PlayerData _instance = new();

    public static PlayerData Instance => _instance;

    public static Dictionary<string, BaseStat> Stats { get; } = CreateDefaults();

    /// <summary>
    /// The two-argument IntStat starts at its minimum: 0 coins, level 1, league index -1, position
    /// 1.
    /// </summary>
    private static Dictionary<string, BaseStat> CreateDefaults() => new()
    {
        [StatKeys.CurrencyAmount] = new IntStat(0, int.MaxValue),
        [StatKeys.PlayerLevel] = new IntStat(1, int.MaxValue),
        [StatKeys.FirstLevelCompleted] = new BoolStat(false),
        [StatKeys.Vibration] = new BoolStat(true),
        [StatKeys.LeaderboardLeagueTypeIndex] = new IntStat(-1, int.MaxValue),
        [StatKeys.LeaderboardPosition] = new IntStat(1, int.MaxValue),
    };

    /// <summary>Puts the declarations back to their defaults (a fresh start inside one process, as tests need).</summary>
    internal static void ResetDeclarations()
    {
        // Refills the same dictionary, so holders of the reference see the defaults; the stat
        // objects are new, and listeners on the old ones are not carried over.
        Stats.Clear();
        foreach (var (k, v) in CreateDefaults()) Stats[k] = v;
    }

    public static Dictionary<string, BaseStat> TmpStats { get; } = new();

    public int CurrencyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CurrencyAmount);
        // The stat clamps to its declared range, so a negative amount becomes 0.
        set => PlayerStats.Set(StatKeys.CurrencyAmount, value);
    }

    public int PlayerLevel
    {
        get => PlayerStats.Get<int>(StatKeys.PlayerLevel);
        set => PlayerStats.Set(StatKeys.PlayerLevel, value);
    }

    public bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstLevelCompleted);
        set => PlayerStats.Set(StatKeys.FirstLevelCompleted, value);
    }

    public bool Vibration
    {
        get => PlayerStats.Get<bool>(StatKeys.Vibration);
        set => PlayerStats.Set(StatKeys.Vibration, value);
    }

    public int LeaderboardLeagueIndex
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardLeagueTypeIndex);
        set => PlayerStats.Set(StatKeys.LeaderboardLeagueTypeIndex, value);
    }

    public int LeaderboardPosition
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardPosition);
        set => PlayerStats.Set(StatKeys.LeaderboardPosition, value);
    }
}
