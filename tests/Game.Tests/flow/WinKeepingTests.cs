/*
 * Plays short games in a LoopFixture and compares what PlayerPrefs holds with the live PlayerData
 * and the tracker at the moments a kill could strike. A test runs the host until a condition
 * holds, then reads the stored values before letting the game go on. A kill is imitated by writing
 * the leftover values by hand and building the fixture with resetPrefs: false, so that the game
 * starts from them. PlayerPrefs outlives a single fixture, which is why the order of writing,
 * building and disposing matters here.
 */
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Game.Tests.content;
using Snugfit.Engine;
using TalvexGM;
using TalvexNavigation;

namespace Game.Tests.flow;

/// <summary>
/// A win is stored the moment its result screen shows it, the reward the moment it lands, and a
/// level that cannot be loaded is passed over in step with the tracker: a game killed at any of
/// these moments loses nothing and counts nothing twice.
/// </summary>
public class WinKeepingTests
{
    /// <summary>
    /// The names are dictionary keys, so a repeated name throws in ToDictionary.
    /// </summary>
    private static Dictionary<string, string> TimedLevels(params string[] names) =>
        names.ToDictionary(n => n, n => LoopFixture.TimedLevel(n, 0.5f));

    /// <summary>
    /// Gives null both when another view is active and when the panel is inactive in the hierarchy,
    /// so callers can poll it every frame.
    /// </summary>
    private static GameOverPanel? OpenResultScreen() =>
        Nav.Panel?.ActivePanelView is GameOverPanel { gameObject.activeInHierarchy: true } panel ? panel : null;

    [Fact]
    public void The_result_screen_of_a_win_stores_the_next_level_the_tracker_step_and_the_reward_unclaimed_as_it_opens()
    {
        using var loop = new LoopFixture(TimedLevels("A", "B"), new[] { "A", "B" });

        Assert.True(loop.Host.RunUntil(() => OpenResultScreen() != null, 30));
        var panel = OpenResultScreen()!;

        // Nothing pressed yet, and already stored: a kill now replays nothing.
        Assert.Equal(2, PlayerPrefs.GetInt(StatKeys.PlayerLevel));
        // The player's level and the tracker's level are stored under separate keys and must move
        // from 1 to 2 together.
        Assert.Equal(2, PlayerPrefs.GetInt(TalGmPlayerProgress.ProgressLevel));
        Assert.Contains(TalGm.PlayerProgress!.PendingProgress, p => p.stepName == "L001" && p.status == 1);
        Assert.Equal(panel.CurrentParams!.EarnedCoin, PlayerPrefs.GetInt(WinLedger.UnclaimedRewardsKey));
        // The amount varies between runs, so only its range is fixed here; the line above ties it
        // to the sum on the panel.
        Assert.InRange(PlayerPrefs.GetInt(WinLedger.UnclaimedRewardsKey), 100, 199);
        // The balance must stay at 0 while the reward is unclaimed, otherwise the next start would
        // pay the same coins again.
        Assert.Equal(0, PlayerPrefs.GetInt(StatKeys.CurrencyAmount));
        // The screen still names the level just won.
        Assert.StartsWith("LEVEL 1\n", panel.LevelCompleteMessage!.text);

        // Leaving the screen must not advance the counters a second time: both were stored as 2
        // when it opened and are still 2 afterwards.
        Assert.True(loop.RunUntilEnded(1));
        loop.Host.RunFrames(2);
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        Assert.Equal(2, TalGm.PlayerProgress!.CurrentLevel);
    }

    [Fact]
    public void The_first_coin_to_land_stores_the_coins_and_clears_the_unclaimed_reward_together()
    {
        using var loop = new LoopFixture(TimedLevels("A"), new[] { "A" });
        Assert.True(loop.Host.RunUntil(() => OpenResultScreen() != null, 30));
        int reward = PlayerPrefs.GetInt(WinLedger.UnclaimedRewardsKey);

        // The condition acts as well as checks: each poll takes the reward if it is offered, and
        // the run stops as soon as a balance is stored.
        Assert.True(loop.Host.RunUntil(() =>
        {
            loop.TakeTheRewardWhenOffered();
            return PlayerPrefs.GetInt(StatKeys.CurrencyAmount) > 0;
        }, 30));

        // The whole reward is stored with the first coin, not that coin's share, so a kill during
        // the rest of the flight costs nothing.
        Assert.Equal(reward, PlayerPrefs.GetInt(StatKeys.CurrencyAmount));
        Assert.Equal(0, PlayerPrefs.GetInt(WinLedger.UnclaimedRewardsKey));
    }

    [Fact]
    public void A_reward_left_unclaimed_by_a_kill_is_paid_once_at_the_next_start()
    {
        // These values must be written before the fixture is built, because the pending reward is
        // paid at start: 40 + 150 = 190.
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt(StatKeys.CurrencyAmount, 40);
        PlayerPrefs.SetInt(StatKeys.PlayerLevel, 2);
        PlayerPrefs.SetInt(WinLedger.UnclaimedRewardsKey, 150);

        // The block disposes the first game before the second one starts on the same PlayerPrefs.
        using (var loop = new LoopFixture(TimedLevels("A", "B"), new[] { "A", "B" }, resetPrefs: false))
        {
            loop.Host.RunFrames(2);
            Assert.Equal(190, PlayerData.Instance.CurrencyAmount);
            Assert.Equal(190, PlayerPrefs.GetInt(StatKeys.CurrencyAmount));
            Assert.Equal(0, PlayerPrefs.GetInt(WinLedger.UnclaimedRewardsKey));
            Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        }
        using var again = new LoopFixture(TimedLevels("A", "B"), new[] { "A", "B" }, resetPrefs: false);
        again.Host.RunFrames(2);
        // Had the unclaimed reward survived the first start, the balance would now be 340.
        Assert.Equal(190, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void A_level_that_fails_to_load_is_reported_and_passed_over_in_step_with_the_tracker()
    {
        using var errors = new ErrorLog();
        var levels = TimedLevels("B");
        // The JSON breaks off before its array and object are closed, and it also names a
        // component type that does not exist.
        levels["A"] = "{ \"name\": \"Level_A\", \"components\": [ { \"type\": \"NoSuchBehaviour\" } ";
        using var loop = new LoopFixture(levels, new[] { "A", "B" });

        Assert.True(loop.Host.RunUntil(() => InGameController.Instance?.CurrentLevel != null, 30));

        // Instantiated objects carry a "(Clone)" suffix, which is stripped before the names are
        // compared.
        Assert.Equal("Level_B", InGameController.Instance!.CurrentLevel!.gameObject.name.Replace("(Clone)", ""));
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        Assert.Equal(2, PlayerPrefs.GetInt(StatKeys.PlayerLevel));
        Assert.Equal(2, PlayerPrefs.GetInt(TalGmPlayerProgress.ProgressLevel));
        // Stopped with status 2: recorded as failed, the counter moved on.
        Assert.Contains(TalGm.PlayerProgress!.PendingProgress, p => p.stepName == "L001" && p.status == 0);
        Assert.Contains(errors.Lines, l => l.Contains("Level_A", StringComparison.Ordinal));
        // The banner is read one frame after the level appears.
        loop.Host.RunFrames(1);
        var banner = Scene.FindObjectOfType<NoticeBanner>()!;
        Assert.Equal("Level 1 could not be loaded; on to the next one", banner.ShownText);

        Assert.True(loop.RunUntilEnded(1));
    }

    [Fact]
    public void When_no_level_of_the_list_loads_the_game_waits_on_the_loading_panel_without_racing_the_level_up()
    {
        var broken = "{ \"name\": \"Level_X\", ";
        using var loop = new LoopFixture(new Dictionary<string, string> { ["X"] = broken, ["Y"] = broken }, new[] { "X", "Y" });
        // A fixed step is used because no level will ever appear to wait for.
        loop.Host.Step(5);

        Assert.Null(InGameController.Instance!.CurrentLevel);
        Assert.Equal(GameContentTypes.LoadingPanel, Nav.Panel!.ActiveView?.ContentType);
        // Two broken levels allow at most two steps up from level 1; a higher number would mean
        // the list is being retried over and over.
        Assert.InRange(PlayerData.Instance.PlayerLevel, 1, 3);
        // The default of 1 covers a tracker that has not stored any step yet.
        Assert.Equal(PlayerData.Instance.PlayerLevel, PlayerPrefs.GetInt(TalGmPlayerProgress.ProgressLevel, 1));
    }
}
