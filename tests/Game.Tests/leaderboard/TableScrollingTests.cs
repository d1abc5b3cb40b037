/*
 * Checks where the five rows of the leaderboard stand and what they show during a climb, after it
 * and after the screen is closed. Each test fixes the gain with a single league, sets the starting
 * place before Open, and then steps the host through the drop-in, the lift of the player's row and
 * the scrolling.
 */
using System.Numerics;
using Game.Scripts.Models;
using Game.Tests.screens;
using Snugfit.Engine;
using static Game.Tests.screens.ResultScreenScene;

namespace Game.Tests.leaderboard;

public class TableScrollingTests
{
    /// <summary>
    /// The gains run from less than one screen of five rows to far more, and the last two cases end
    /// on places 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(50, 1)]
    [InlineData(50, 2)]
    [InlineData(50, 4)]
    [InlineData(50, 5)]
    [InlineData(50, 6)]
    [InlineData(50, 13)]
    [InlineData(40, 37)]
    [InlineData(5, 4)]
    [InlineData(4, 2)]
    public void After_the_climb_the_rows_read_as_consecutive_places_around_the_player(int place, int progress)
    {
        using var s = new ResultScreenScene(leagues: new[] { League("ONLY", 500, progress, progress) });
        PlayerData.Instance.LeaderboardLeagueIndex = 0;
        PlayerData.Instance.LeaderboardPosition = place;
        int completed = 0;
        s.Table.ProgressUpdateCompleted += () => completed++;

        s.Open();
        float duration = s.Table.GetMovementTime();
        // The limit adds slack to the climb itself, because drop-in and lift pass before the
        // counting begins.
        Assert.True(s.Host.RunUntil(() => completed > 0, 1 + duration + 2));

        int newPlace = place - progress;
        var rows = s.RowsTopDown();
        var ys = rows.Select(r => ((RectTransform)r.transform).anchoredPosition.Y).ToArray();
        var slots = new[] { 111f, 55.5f, 0f, -55.5f, -111f };
        for (int i = 0; i < 5; i++) Assert.Equal(slots[i], ys[i], 1);

        // Places 1 and 2 use row 1 and later places row 2, so a new place of 1 leaves row 0 with
        // the impossible place 0.
        int playerRow = Math.Clamp(newPlace, 2, 3) - 1;
        Assert.True(rows[playerRow].IsPlayer);
        for (int i = 0; i < 5; i++)
        {
            int expected = newPlace - playerRow + i;
            if (expected < 1)
            {
                // Nobody stands above place 1: that row stays empty.
                Assert.False(ShowsContent(rows[i]));
                continue;
            }
            Assert.True(ShowsContent(rows[i]));
            Assert.Equal("#" + expected, Label(rows[i]));
        }
        // The lift enlarges the player's row, and the scale must be back to normal at the end.
        Assert.Equal(Vector3.One, s.Frame.PlayerElement!.transform.localScale);
    }

    [Fact]
    public void The_players_place_counts_down_while_the_rows_scroll()
    {
        using var s = new ResultScreenScene(leagues: new[] { League("ONLY", 500, 20, 20) });
        PlayerData.Instance.LeaderboardLeagueIndex = 0;
        PlayerData.Instance.LeaderboardPosition = 60;
        s.Open();
        var player = s.Frame.PlayerElement!;

        // Drop-in (0.35 s) and the lift of the row (0.5 s) come first; then 2 s of counting.
        s.Host.Step(0.35 + 0.5 + 1.0);
        // One second into the two, the count must have left 60 without having reached 40; the
        // exact place is left open.
        Assert.InRange(player.Position, 41, 59);
        Assert.Equal("#" + player.Position, Label(player));
        Assert.True(player.transform.localScale.X > 1.05f);

        s.Host.Step(1.6);
        Assert.Equal(40, player.Position);
        Assert.Equal(40, PlayerData.Instance.LeaderboardPosition);
    }

    [Fact]
    public void Closing_puts_every_row_back_where_it_was_built()
    {
        using var s = new ResultScreenScene(leagues: new[] { League("ONLY", 500, 7, 7) });
        var built = s.Frame.CompetitorElements.Select(r => ((RectTransform)r.transform).anchoredPosition).ToArray();
        s.Open();
        // Seven places take about 0.97 s after 0.85 s of drop-in and lift, so closing at 1.2 s
        // interrupts the scrolling.
        s.Host.Step(1.2);
        s.Panels.Close();
        var now = s.Frame.CompetitorElements.Select(r => ((RectTransform)r.transform).anchoredPosition).ToArray();
        Assert.Equal(built, now);
    }
}
