using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Helpers;

/// <summary>
/// The authored content the result screen is built from: the league list and the flag set.
/// <see cref="Load"/> reads them from the content folder.
/// </summary>
public sealed class ResultScreenContent
{
    public const string LeaguesPath = "Leaderboard/Leagues";
    public const string CountryFlagsPath = "Leaderboard/CountryFlags";

    private static bool _spriteLoaderRegistered;

    public LeagueData[] Leagues { get; init; } = Array.Empty<LeagueData>();
    public CountryFlagsContainer? Flags { get; init; }

    /// <summary>The leagues and flags from content; a missing file leaves its part empty (and is logged by the loader).</summary>
    public static ResultScreenContent Load()
    {
        EnsureSpriteLoader();
        var leagues = Resources.Load<LeagueList>(LeaguesPath);
        var flags = Resources.Load<CountryFlagsContainer>(CountryFlagsPath);
        return new ResultScreenContent { Leagues = leagues?.Leagues ?? Array.Empty<LeagueData>(), Flags = flags };
    }

    /// <summary>
    /// The pictures the result screen picks while it is up (a leaderboard row's flag is drawn at
    /// random as the rows wrap), which no closed panel names ahead.
    /// </summary>
    public IEnumerable<string> PicturesChosenInPlay() =>
        Flags?.AllFlags().Select(static f => f.texturePath).Distinct() ?? Enumerable.Empty<string>();

    /// <summary>
    /// Content files name pictures as assets ("Sprites/Flags/de"); the renderer draws a sprite from
    /// its content path, so loading one only has to check that the picture exists.
    /// </summary>
    public static void EnsureSpriteLoader()
    {
        if (_spriteLoaderRegistered) return;
        Resources.RegisterLoader<Sprite>(static path => Resources.FindFile(path, ".png") != null ? Sprite.FromPath(path) : null, ".png");
        _spriteLoaderRegistered = true;
    }
}
