using Snugfit.Engine;

namespace Game.Scripts.Models;

/// <summary>The authored leagues, in climbing order, as one content file.</summary>
public class LeagueList : DataAsset
{
    public LeagueData[] Leagues = Array.Empty<LeagueData>();
}
