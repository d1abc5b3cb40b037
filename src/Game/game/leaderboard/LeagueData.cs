namespace Game.Scripts.Models;

/// <summary>One league of the simulated table: its name, its size and how far a level moves the player.</summary>
[Serializable]
public class LeagueData
{
    /// <summary>Shown as the name followed by " LEAGUE".</summary>
    public string LeagueName = "";

    /// <summary>Number of places; a player entering the league starts at this place (its bottom).</summary>
    public int PlayerCount;

    /// <summary>Fewest places gained per level (inclusive).</summary>
    public int MINProgressAmount;

    /// <summary>Most places gained per level (inclusive).</summary>
    public int MAXProgressAmount;

    public LeagueData Copy() => new()
    {
        LeagueName = LeagueName,
        PlayerCount = PlayerCount,
        MINProgressAmount = MINProgressAmount,
        MAXProgressAmount = MAXProgressAmount,
    };
}
