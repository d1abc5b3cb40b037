/*
 * Follows the reward from the press of the claim button to the completion callback: the coins fly,
 * the first landing pays the whole amount, and one second after the last landing the screen
 * completes. The tests open the screen, wait until it is interactive, click, and then run the host
 * until a condition holds, comparing elapsed times with the expected schedule. They also cover
 * presses that must pay nothing, the countdown of the earned text, and how several rewards and
 * leaderboard climbs add up in the player data.
 */
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.screens;

public class RewardPaymentTests
{
    [Fact]
    public void The_reward_is_paid_once_when_the_first_coin_lands_and_the_screen_completes_a_second_after_the_last()
    {
        using var s = new ResultScreenScene();
        int completed = 0;
        s.Open(earned: 150, onCompleted: () => completed++);
        s.WaitUntilInteractive();
        var coins = s.Panel.MovingCoin!.Coins;

        s.Click(s.Panel.ClaimButton!);
        double clicked = s.Host.Now;
        Assert.Equal(0, PlayerData.Instance.CurrencyAmount);

        // First coin: 0.05 s stagger + 0.5 s burst + 0.2 s pause + 1 s flight.
        Assert.True(s.Host.RunUntil(() => PlayerData.Instance.CurrencyAmount > 0, 3));
        // Both sides are rounded to one decimal, which allows for the frame in which the landing
        // is noticed.
        Assert.Equal(1.75, s.Host.Now - clicked, 1);
        Assert.Equal(150, PlayerData.Instance.CurrencyAmount);

        Assert.True(s.Host.RunUntil(() => coins.All(c => !c.activeSelf), 3));
        double lastLanded = s.Host.Now;
        // Coins start 0.05 s apart and each then takes 0.5 + 0.2 + 1 = 1.7 s, so the last of n
        // lands at 1.7 + 0.05n; for a single coin that is the 1.75 s above.
        Assert.Equal(1.7 + 0.05 * coins.Count, lastLanded - clicked, 1);
        Assert.Equal(0, completed);

        Assert.True(s.Host.RunUntil(() => completed > 0, 3));
        Assert.Equal(1.0, s.Host.Now - lastLanded, 1);
        // Two idle seconds give a repeated completion or payment time to show up.
        s.Host.Step(2);
        Assert.Equal(1, completed);
        Assert.Equal(150, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void The_wait_after_the_last_coin_runs_on_game_time()
    {
        using var s = new ResultScreenScene();
        float completedAt = -1f;
        s.Open(onCompleted: () => completedAt = Time.time);
        s.WaitUntilInteractive();
        var coins = s.Panel.MovingCoin!.Coins;
        // Slowed only after the entrance, so the claim alone runs at half speed. The scale is
        // static; the scene sets it back to 1 on disposal.
        Time.timeScale = 0.5f;

        s.Click(s.Panel.ClaimButton!);
        // The payment is part of the condition because the coins may all still be inactive just
        // after the click, before the first one starts.
        Assert.True(s.Host.RunUntil(() => coins.All(c => !c.activeSelf) && PlayerData.Instance.CurrencyAmount > 0, 10));
        float lastLanded = Time.time;
        double lastLandedReal = s.Host.Now;
        Assert.True(s.Host.RunUntil(() => completedAt >= 0, 5));

        // The same wait read on two clocks: one second of game time at half speed lasts two
        // seconds on the host's clock.
        Assert.Equal(1.0, completedAt - lastLanded, 1);
        Assert.Equal(2.0, s.Host.Now - lastLandedReal, 1);
    }

    [Fact]
    public void A_second_press_pays_nothing_more()
    {
        using var s = new ResultScreenScene();
        int completed = 0;
        s.Open(earned: 120, onCompleted: () => completed++);
        s.WaitUntilInteractive();
        var claim = s.Panel.ClaimButton!;

        s.Click(claim);
        Assert.False(claim.gameObject.activeSelf);
        // This click meets a hidden button. The direct call after it bypasses the button, so the
        // handler itself has to ignore a second claim.
        s.Click(claim);
        s.Panel.OnClaimButtonClicked();
        Assert.True(s.Host.RunUntil(() => completed > 0, 6));
        s.Host.Step(3);

        Assert.Equal(120, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_button_does_nothing_while_the_screen_drops_in()
    {
        using var s = new ResultScreenScene();
        s.Open();
        Assert.False(s.Panel.ClaimButton!.interactable);
        s.Click(s.Panel.ClaimButton!);
        // Long enough for the entrance to finish: an early press must be dropped, not kept and
        // acted on later.
        s.Host.Step(3);
        Assert.True(s.Panel.ClaimButton!.gameObject.activeSelf);
        Assert.Equal(0, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void The_earned_text_counts_down_to_zero_over_a_second_after_the_press()
    {
        using var s = new ResultScreenScene();
        s.Open(earned: 180);
        s.WaitUntilInteractive();
        Assert.Equal("+180", s.Panel.EarnedAmountText!.text);

        s.Click(s.Panel.ClaimButton!);
        s.Host.Step(0.3);
        // int.Parse accepts a leading plus sign, so the check holds whether or not the text keeps
        // it while counting.
        int shown = int.Parse(s.Panel.EarnedAmountText!.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, 1, 179);
        s.Host.Step(0.8);
        Assert.Equal("0", s.Panel.EarnedAmountText!.text);
    }

    [Fact]
    public void Three_results_in_a_row_pay_three_rewards_and_climb_three_times_in_the_first_league()
    {
        using var s = new ResultScreenScene(leagues: LoadShippedLeagues());
        int total = 0, climbed = 0;
        for (int level = 0; level < 3; level++)
        {
            bool done = false;
            int earned = Snugfit.Engine.Random.Range(100, 200);
            total += earned;
            s.Open(earned: earned, onCompleted: () => done = true);
            // Each opening has its own climb, so it is added up before the next one takes place.
            climbed += s.Table.ProgressAmount;
            s.WaitUntilInteractive();
            s.Click(s.Panel.ClaimButton!);
            Assert.True(s.Host.RunUntil(() => done, 6));
            s.Panels.Close();
            s.Host.Frame();
        }

        Assert.Equal(total, PlayerData.Instance.CurrencyAmount);
        // Each draw lies between 100 and 199, as the upper limit is excluded, so three give 300 to
        // 597.
        Assert.InRange(PlayerData.Instance.CurrencyAmount, 300, 597);
        Assert.Equal(0, PlayerData.Instance.LeaderboardLeagueIndex);
        int first = s.Table.LeagueData[0].PlayerCount;
        // The player starts in last place, which equals the league's player count, and climbing
        // lowers the number: from 100, climbs of 8, 12 and 20 lead to 60.
        Assert.Equal(first - climbed, PlayerData.Instance.LeaderboardPosition);
        Assert.InRange(PlayerData.Instance.LeaderboardPosition, 2, first - 1);
    }

    private static LeagueData[] LoadShippedLeagues()
    {
        // The content root has to be set before loading, which looks the leagues up beneath it.
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        return Game.Scripts.Helpers.ResultScreenContent.Load().Leagues;
    }
}
