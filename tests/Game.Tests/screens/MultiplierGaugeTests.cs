/*
 * Tests the result screen's multiplier row, where a swinging gauge picks the factor for the earned
 * coins. ChooseMultiplier maps a screen x to a cell's value, and the panel keeps
 * ResultEarnedAmount in step with it on each frame. The player then either rejects, which pays the
 * plain amount, or claims through a video, which pays the multiplied one only if it was watched to
 * the end. Tests wait until the screen is interactive before they click, then run the host until
 * the payout completes.
 */
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.screens;

public class MultiplierGaugeTests
{
    private static float Left(RectTransform cell) => cell.GetScreenBounds().xMin;
    private static float Right(RectTransform cell) => cell.GetScreenBounds().xMax;

    [Theory]
    // Over a cell: that cell pays. Between cells: the next one to the right. Past the last: the last.
    [InlineData(0, 0.5f, 2)]
    [InlineData(1, 0.2f, 3)]
    [InlineData(2, 0.5f, 5)]
    [InlineData(2, 0.95f, 5)]
    [InlineData(3, 0.5f, 3)]
    [InlineData(4, 0.9f, 2)]
    public void The_gauge_pays_the_first_cell_that_lies_right_of_it(int cell, float across, int expected)
    {
        using var s = new ResultScreenScene(ResultVariant.Ads);
        s.Open();
        s.WaitUntilInteractive();
        var field = s.Panel.MultiplierFields[cell].Field!;
        // Turns a fraction of the cell's width into a screen x: 0 is the left edge and 1 the
        // right, so 0.95 lies just inside the right edge and must still pay this cell.
        float x = Left(field) + (Right(field) - Left(field)) * across;
        Assert.Equal(expected, s.Panel.ChooseMultiplier(x));
    }

    [Fact]
    public void Past_every_cell_the_last_cell_pays_and_the_cells_show_their_values()
    {
        using var s = new ResultScreenScene(ResultVariant.Ads);
        s.Open();
        s.WaitUntilInteractive();
        var fields = s.Panel.MultiplierFields;
        // 40 pixels beyond the right edge of the last cell there is nothing further to the right,
        // so the last value applies.
        Assert.Equal(fields[^1].MultiplierValue, s.Panel.ChooseMultiplier(Right(fields[^1].Field!) + 40));
        Assert.Equal(new[] { "x2", "x3", "x5", "x3", "x2" }, fields.Select(f => f.FieldText!.text).ToArray());
    }

    [Fact]
    public void The_swinging_gauge_keeps_the_payable_amount_in_step_with_the_cell_under_it()
    {
        using var s = new ResultScreenScene(ResultVariant.Ads);
        s.Open(earned: 100);
        s.WaitUntilInteractive();
        var gauge = s.Panel.UiGroupWithAd.MultiplierGauge!;
        var seen = new HashSet<int>();
        // After each single frame the amount and its text are compared with the gauge's current
        // position, so even a lag of one frame at a cell border would show.
        for (int i = 0; i < 90; i++)
        {
            s.Host.Frame();
            int expected = s.Panel.ChooseMultiplier(gauge.position.X) * 100;
            Assert.Equal(expected, s.Panel.ResultEarnedAmount);
            Assert.Equal(Game.Scripts.Helpers.KiloFormatter.KiloFormat(expected), s.Panel.MultipliedAmountText!.text);
            seen.Add(expected);
        }
        // Over 1.5 s the gauge crosses the whole row at least once.
        Assert.Equal(new[] { 200, 300, 500 }, seen.OrderBy(v => v).ToArray());
    }

    [Fact]
    public void Rejecting_over_a_big_cell_pays_the_plain_amount()
    {
        using var s = new ResultScreenScene(ResultVariant.Ads);
        bool done = false;
        s.Open(earned: 110, onCompleted: () => done = true);
        s.WaitUntilInteractive();
        // The reject button scales in two seconds after the first opening.
        Assert.True(s.Host.RunUntil(() => s.Panel.RejectButton!.transform.localScale.X >= 1f, 3));
        // Waits until the gauge is over the cell worth five, 110 * 5 = 550, so that a wrong payout
        // could not be mistaken for the plain 110.
        Assert.True(s.Host.RunUntil(() => s.Panel.ResultEarnedAmount == 550, 3));

        s.Click(s.Panel.RejectButton!);

        // The click itself puts the amount back to the plain one, before the coins have been paid
        // out.
        Assert.Equal(110, s.Panel.ResultEarnedAmount);
        Assert.True(s.Host.RunUntil(() => done, 6));
        Assert.Equal(110, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void Without_an_ad_network_the_video_button_plays_nothing_and_pays_nothing()
    {
        using var s = new ResultScreenScene(ResultVariant.Ads);
        s.Open(earned: 100);
        s.WaitUntilInteractive();

        s.Click(s.Panel.ClaimButton!);
        // Long enough for a payout to have shown up, had the click started one. Both buttons must
        // remain, so the player can still reject.
        s.Host.Step(4);

        Assert.Equal(0, PlayerData.Instance.CurrencyAmount);
        Assert.True(s.Panel.ClaimButton!.gameObject.activeSelf);
        Assert.True(s.Panel.ClaimButton!.interactable);
        Assert.True(s.Panel.RejectButton!.gameObject.activeSelf);
    }

    [Fact]
    public void A_watched_video_pays_the_amount_under_the_gauge_at_the_press()
    {
        using var s = new ResultScreenScene(ResultVariant.Ads);
        var ads = new FakeRewardedVideo { Watched = true };
        RewardedVideo.Current = ads;
        bool done = false;
        s.Open(earned: 100, onCompleted: () => done = true);
        s.WaitUntilInteractive();
        // Waits for a cell worth three, so the payout differs from the plain 100.
        Assert.True(s.Host.RunUntil(() => s.Panel.ResultEarnedAmount == 300, 3));

        s.Click(s.Panel.ClaimButton!);
        // Read after the click and used instead of a fixed 300, so the test compares the payout
        // with what the panel held at that moment.
        int atPress = s.Panel.ResultEarnedAmount;
        Assert.Equal(1, ads.Shown);
        // The balance is checked only after completion, since the payout takes time to run.
        Assert.True(s.Host.RunUntil(() => done, 6));
        Assert.Equal(atPress, PlayerData.Instance.CurrencyAmount);
        Assert.Contains(atPress, new[] { 200, 300, 500 });
    }

    [Fact]
    public void A_video_closed_early_gives_the_choice_back()
    {
        using var s = new ResultScreenScene(ResultVariant.Ads);
        RewardedVideo.Current = new FakeRewardedVideo { Watched = false };
        s.Open(earned: 100);
        s.WaitUntilInteractive();

        s.Click(s.Panel.ClaimButton!);
        var gauge = s.Panel.UiGroupWithAd.MultiplierGauge!;
        // The fake reports the early close during the click, so the gauge should already be free
        // to swing. A changed position after 0.2 s proves that it moves again.
        float before = gauge.position.X;
        s.Host.Step(0.2);

        Assert.True(s.Panel.ClaimButton!.interactable);
        Assert.NotEqual(before, gauge.position.X);
        Assert.Equal(0, PlayerData.Instance.CurrencyAmount);
    }

    /// <summary>
    /// Stands in for an ad network: it is ready at any time, counts its showings, and answers
    /// within Show itself. The outcome is therefore known as soon as the click returns, with no
    /// waiting for a video.
    /// </summary>
    private sealed class FakeRewardedVideo : IRewardedVideo
    {
        public bool Watched;
        public int Shown;
        public bool IsReady => true;

        public void Show(Action<bool> onFinished)
        {
            Shown++;
            onFinished(Watched);
        }
    }
}
