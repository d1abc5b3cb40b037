namespace Game.Scripts.Models;

/// <summary>What fills the lower half of the result screen.</summary>
public enum ResultLower
{
    Leaderboard = 0,
    Emoji = 1,
}
