/*
 * Builds a result screen with two leagues and checks that the debug options for league, position
 * and league data agree with it. The options are never handed the panel: the constructor registers
 * it with a PanelManager under the GameOverPanel type. A frame then runs before a test uses it.
 */
using Game.Scripts.Debug;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexNavigation;
using VelStats;

namespace Game.Tests.debug;

/// <summary>The leaderboard options against a result screen with a league table of its own.</summary>
public sealed class LeagueOptionsTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly GameOverPanel _panel;

    public LeagueOptionsTests()
    {
        PlayerPrefs.DeleteAll();
        PlayerData.ResetDeclarations();
        PlayerStats.Initialize(PlayerData.Stats);
        var navigation = new SceneObject("Navigation");
        navigation.AddComponent<Nav>();
        var panels = navigation.AddComponent<PanelManager>();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        _panel = GameOverPanelBuilder.Build(canvas.transform, ResultVariant.Plain, ResultLower.Leaderboard, new ResultScreenContent
        {
            Leagues = new[]
            {
                new LeagueData { LeagueName = "Bronze", PlayerCount = 50, MINProgressAmount = 3, MAXProgressAmount = 8 },
                new LeagueData { LeagueName = "Silver", PlayerCount = 80, MINProgressAmount = 2, MAXProgressAmount = 5 },
            },
        });
        panels.AddDefinition(GameContentTypes.GameOverPanel, _panel);
        _host.Frame();
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayerPrefs.DeleteAll();
    }

    [Fact]
    public void League_data_lists_every_league_of_the_result_screen_in_order()
    {
        // Each league's block begins and ends with a line break, which leaves a blank line between
        // Bronze and Silver.
        Assert.Equal(
            "\nLeague Name: Bronze\nTotal Competitors: 50\nMin Progress: 3\nMax Progress: 8\n" +
            "\nLeague Name: Silver\nTotal Competitors: 80\nMin Progress: 2\nMax Progress: 5\n",
            SROptions.Current.LeagueData);
    }

    [Fact]
    public void Position_one_in_the_league_promotes_the_player_on_the_next_showing()
    {
        // League 0 is Bronze and position 1 is its top place. Updating the leaderboard moves the
        // player to league 1, Silver, and into its last place: 80, the PlayerCount given above.
        SROptions.Current.League = 0;
        SROptions.Current.PositionInTheLeague = 1;

        _panel.UpdateLeaderboard();

        Assert.Equal(1, SROptions.Current.League);
        Assert.Equal(80, _panel.LeaderboardTableElement!.PlayerCurrentPosition);
    }
}
