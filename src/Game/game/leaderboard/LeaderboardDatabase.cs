using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Behaviours;

/// <summary>Made-up competitors for the table: first names and country flags, drawn at random.</summary>
public class LeaderboardDatabase : Component
{
    public const string PlayerName = "YOU";
    public const string PlayerFlagCode = "row";

    public static readonly string[] names =
    {
        "Luke", "Marianna", "Wilson", "Annabel", "Marshall", "Dawson", "Anderson", "Jake", "Ainsley", "Jacqueline",
        "Pierre", "Princess", "Ireland", "Sam", "Maximo", "David", "Hannah", "Kristin", "Lia", "Christine",
    };

    [SerializeField] private CountryFlagsContainer? _countryFlagsContainer = null;

    /// <summary>The player's own country, kept for a future flag choice; the table shows "row".</summary>
    public string _playerCountryCode { get; set; } = PlayerFlagCode;

    public string GetName(bool isPlayer) =>
        isPlayer ? PlayerName : names[Snugfit.Engine.Random.Range(0, names.Length)];

    public Sprite? GetFlag(bool isPlayer)
    {
        if (_countryFlagsContainer == null) return null;
        return isPlayer
            ? _countryFlagsContainer.GetFlag(PlayerFlagCode)
            : _countryFlagsContainer.GetFlag(_countryFlagsContainer.GetRandomCountryCode());
    }
}
