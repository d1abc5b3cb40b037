/*
 * Names the entries of PlayerData's stat table; PlayerStats uses the same strings as preferences
 * entries, so changing a value loses touch with saved data.
 */
namespace Game.Scripts.Models;

/// <summary>The keys of the game's own stats.</summary>
public static class StatKeys
{
    public const string CurrencyAmount = "CurrencyAmount";
    public const string PlayerLevel = "PlayerLevel";
    public const string FirstLevelCompleted = "FirstLevelCompleted";
    public const string Vibration = "Vibration";
    public const string LeaderboardLeagueTypeIndex = "LeaderboardLeagueTypeIndex";
    public const string LeaderboardPosition = "LeaderboardPosition";
}
