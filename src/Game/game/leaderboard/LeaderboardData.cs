using Snugfit.Engine;

namespace Game.Scripts.Models;

/// <summary>Placeholder asset kind for table settings; the table reads nothing from it yet.</summary>
public class LeaderboardData : DataAsset
{
}
