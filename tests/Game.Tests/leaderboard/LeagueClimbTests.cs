/*
 * Opens the result screen through ResultScreenScene and checks how each showing moves the player
 * up the league table. Open sets the league, the starting place and the number of places to gain;
 * WaitUntilInteractive lets the climb finish, after which PlayerData holds the new place. Place 1
 * is the best, so a climb subtracts from the place. Tests that need a certain start write the
 * league index and place into PlayerData before calling Open.
 */
using Game.Scripts.Models;
using Game.Tests.screens;
using static Game.Tests.screens.ResultScreenScene;

namespace Game.Tests.leaderboard;

public class LeagueClimbTests
{
    [Fact]
    public void A_new_player_enters_the_first_league_at_its_bottom_and_climbs_within_its_range()
    {
        using var s = new ResultScreenScene();
        // An index of -1 means the player has not entered a league; the first showing turns it
        // into 0.
        Assert.Equal(-1, PlayerData.Instance.LeaderboardLeagueIndex);

        s.Open();

        Assert.Equal(0, PlayerData.Instance.LeaderboardLeagueIndex);
        Assert.Equal(100, s.Table.PlayerCurrentPosition);
        Assert.InRange(s.Table.ProgressAmount, 8, 20);
        int progress = s.Table.ProgressAmount;

        s.WaitUntilInteractive();

        // A gain of 8, for example, leaves the player on place 92.
        Assert.Equal(100 - progress, PlayerData.Instance.LeaderboardPosition);
    }

    [Fact]
    public void A_climb_past_place_one_stops_on_it_and_the_next_showing_promotes()
    {
        using var s = new ResultScreenScene();
        PlayerData.Instance.LeaderboardLeagueIndex = 0;
        PlayerData.Instance.LeaderboardPosition = 5;

        s.Open();
        // Only four places lie between 5 and 1, so the gain is cut to 4, below the usual minimum
        // of 8 for this league.
        Assert.Equal(4, s.Table.ProgressAmount);
        s.WaitUntilInteractive();
        Assert.Equal(1, PlayerData.Instance.LeaderboardPosition);

        // Promotion waits for the next showing, which enters league 1 at its own bottom, place
        // 150, instead of carrying place 1 over.
        s.Panels.Close();
        s.Open();

        Assert.Equal(1, PlayerData.Instance.LeaderboardLeagueIndex);
        Assert.Equal(150, s.Table.PlayerCurrentPosition);
        Assert.Equal("SILVER LEAGUE", s.Panel.GetComponentsInChildren<Snugfit.Engine.UI.Text>(true).First(t => t.name == "LeagueName").text);
    }

    [Fact]
    public void Place_one_of_the_last_league_stays_put_with_every_earlier_cup_passed()
    {
        using var s = new ResultScreenScene();
        PlayerData.Instance.LeaderboardLeagueIndex = 2;
        PlayerData.Instance.LeaderboardPosition = 1;

        // A second showing proves that the finished state holds and does not lead to a promotion
        // past the last league.
        for (int showing = 0; showing < 2; showing++)
        {
            s.Open();
            Assert.True(s.Table.IsLeaderboardCompleted());
            Assert.Equal(0, s.Table.ProgressAmount);
            s.WaitUntilInteractive();
            // The extra time would reveal a movement that starts late.
            s.Host.Step(3);
            Assert.Equal(2, PlayerData.Instance.LeaderboardLeagueIndex);
            Assert.Equal(1, PlayerData.Instance.LeaderboardPosition);
            Assert.False(s.Frame.PlayerElement!.IsMoving);
            var cups = s.Table.GetComponentsInChildren<Game.Scripts.Views.LeaderboardLeagueIndicatorElement>(true);
            Assert.Equal(new LeagueIndicatorState?[] { LeagueIndicatorState.Passed, LeagueIndicatorState.Passed, LeagueIndicatorState.Current },
                cups.Select(c => c.State).ToArray());
            s.Panels.Close();
        }
    }

    [Fact]
    public void A_lost_level_still_advances_the_table()
    {
        using var s = new ResultScreenScene();
        s.Open(success: false);
        s.WaitUntilInteractive();
        // The loss gains places by the same subtraction as a win, starting from place 100.
        Assert.Equal(100 - s.Table.ProgressAmount, PlayerData.Instance.LeaderboardPosition);
        Assert.True(PlayerData.Instance.LeaderboardPosition < 100);
    }

    /// <summary>
    /// The expected times grow evenly from 0.5 s for one place to 2 s for twenty, then stay there:
    /// ten places give 0.5 + 9 × 1.5 / 19, about 1.21 s.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(10, 0.5f + 9 * 1.5f / 19)]
    [InlineData(20, 2.0f)]
    [InlineData(45, 2.0f)]
    public void The_climb_lasts_from_half_a_second_to_two_seconds_by_places_gained(int progress, float seconds)
    {
        // Equal last arguments leave no spread in the gain, so the progress is known exactly.
        using var s = new ResultScreenScene(leagues: new[] { League("ONLY", 500, progress, progress) });
        s.Open();
        Assert.Equal(progress, s.Table.ProgressAmount);
        Assert.Equal(seconds, s.Table.GetMovementTime(), 4);
        Assert.Equal(seconds, s.Frame.ReorderingTime, 4);
    }

    /// <summary>
    /// The row is a zero-based index chosen by the new place, not the old one: 50 - 48 = 2 gives
    /// row 1, while 50 - 47 = 3 gives row 2.
    /// </summary>
    [Theory]
    [InlineData(50, 49, 1, 1)]
    [InlineData(50, 10, 40, 2)]
    [InlineData(50, 47, 3, 2)]
    [InlineData(50, 48, 2, 1)]
    [InlineData(5, 4, 1, 1)]
    public void The_player_stands_on_the_second_row_near_the_top_and_on_the_third_otherwise(int place, int progress, int newPlace, int row)
    {
        using var s = new ResultScreenScene(leagues: new[] { League("ONLY", 500, progress, progress) });
        PlayerData.Instance.LeaderboardLeagueIndex = 0;
        PlayerData.Instance.LeaderboardPosition = place;

        s.Open();

        Assert.Equal(newPlace, s.Frame.PlayerNewPosition);
        Assert.Same(s.Frame.CompetitorElements[row], s.Frame.PlayerElement);
        Assert.True(s.Frame.PlayerElement!.IsPlayer);
        // The rows show consecutive places with the player's own place on its row.
        var places = s.Frame.CompetitorElements.Select(r => r.Position).ToArray();
        // Before the climb the rows still show the old places: place 50 on row 2 reads 48 to 52,
        // and place 5 on row 1 reads 4 to 8.
        Assert.Equal(Enumerable.Range(place - row, 5).ToArray(), places);
        Assert.Equal("YOU", s.Frame.PlayerElement.GetComponentsInChildren<Snugfit.Engine.UI.Text>(true).First(t => t.name == "Name").text);
    }
}
