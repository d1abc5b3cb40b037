/*
 * Drives the result screen through ResultScreenScene and checks what it shows on opening, in its
 * plain and ads variants, and after closing and reopening. The tests build a scene, open the panel
 * through the panel manager (or directly, for the refusal case), then step the headless host's
 * clock to a chosen moment of the entrance and read the panel's state. The scene clears saved
 * preferences and resets static engine state when built, and is disposed by its using declaration,
 * so the tests do not depend on their order.
 */
using System.Numerics;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using TalvexLog;
using TalvexNavigation.Models;

namespace Game.Tests.screens;

public class ResultScreenOpeningTests
{
    [Fact]
    public void Parameters_of_another_kind_are_refused_and_the_screen_stays_closed()
    {
        using var s = new ResultScreenScene();
        var lines = new List<string>();
        void OnLine(LogChannel _, string text) => lines.Add(text);
        // Debug mode and the log event are static, so the old value is kept and both are put back
        // in the finally block; otherwise later tests would inherit them.
        bool wasOn = TalLog.IsDebugModeOn;
        TalLog.IsDebugModeOn = true;
        EngineLog.LineWritten += OnLine;
        try
        {
            // Goes straight to the panel with a plain PanelParams, where the scene's own Open
            // would go through the manager with a GameOverPanelParams.
            s.Panel.Open(new PanelParams(GameContentTypes.GameOverPanel));
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
            TalLog.IsDebugModeOn = wasOn;
        }

        Assert.False(s.Panel.gameObject.activeSelf);
        Assert.Null(s.Panel.CurrentParams);
        Assert.Contains(lines, l => l.Contains("[GameOverPanel]") && l.Contains("Panel params required for opening the GameOverPanel."));
    }

    [Fact]
    public void An_earned_coin_of_minus_one_draws_a_reward_of_a_thousand_to_nineteen_ninety_in_tens()
    {
        using var s = new ResultScreenScene();
        var drawn = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            var p = s.Open(earned: -1);
            Assert.InRange(p.EarnedCoin, 1000, 1990);
            Assert.Equal(0, p.EarnedCoin % 10);
            // The label must match the amount now held by the params, not the -1 that was passed
            // in.
            Assert.Equal("+" + p.EarnedCoin, s.Panel.EarnedAmountText!.text);
            drawn.Add(p.EarnedCoin);
            // A panel left open would still be active, so the wait inside the scene's Open could
            // not tell that a new opening had taken place.
            s.Panels.Close();
        }
        // There are 100 possible rewards (1000, 1010 and so on to 1990). More than ten different
        // ones in 40 draws rules out a fixed amount without relying on particular numbers.
        Assert.True(drawn.Count > 10);
    }

    [Theory]
    [InlineData(true, 3, "LEVEL 3\nCOMPLETED!")]
    [InlineData(false, 3, "TRY\nAGAIN")]
    public void The_end_message_names_the_level_just_played_or_asks_to_try_again(bool success, int level, string message)
    {
        using var s = new ResultScreenScene();
        // Set before opening, since the message is expected to carry the level the player has at
        // that moment.
        PlayerData.Instance.PlayerLevel = level;
        s.Open(success);
        Assert.Equal(message, s.Panel.LevelCompleteMessage!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_emoji_block_cheers_on_success_and_consoles_on_failure(bool success)
    {
        using var s = new ResultScreenScene(lower: ResultLower.Emoji);
        bool done = false;
        s.Open(success, earned: 130, onCompleted: () => done = true);
        s.WaitUntilInteractive();

        Assert.Equal(success ? GameOverPanelBuilder.VictoryEmojiSprite : GameOverPanelBuilder.DefeatEmojiSprite, s.Panel.EmojiImage!.sprite!.texturePath);
        Assert.Equal(success, s.Panel.EmojiBackground!.activeSelf);
        Assert.Null(s.Panel.LeaderboardTableElement);
        if (success)
        {
            // The background keeps turning while it is shown, so one second must change its
            // rotation. On failure it is inactive and there is nothing to compare.
            var before = s.Panel.EmojiBackground.transform.localRotation;
            s.Host.Step(1);
            Assert.NotEqual(before, s.Panel.EmojiBackground.transform.localRotation);
        }

        // A lost level is paid all the same.
        s.Click(s.Panel.ClaimButton!);
        // Six seconds leave room for the coins to fly and for the one-second wait that comes
        // before the completion callback.
        Assert.True(s.Host.RunUntil(() => done, 6));
        Assert.Equal(130, PlayerData.Instance.CurrencyAmount);
    }

    /// <summary>
    /// The last number is the lower block's resting height. With ads it sits higher, and the two
    /// blocks move by different amounts: the leaderboard from 50 to 165, the emoji from 50 to 150.
    /// </summary>
    [Theory]
    [InlineData(ResultVariant.Plain, ResultLower.Leaderboard, 50f)]
    [InlineData(ResultVariant.Ads, ResultLower.Leaderboard, 165f)]
    [InlineData(ResultVariant.Plain, ResultLower.Emoji, 50f)]
    [InlineData(ResultVariant.Ads, ResultLower.Emoji, 150f)]
    public void Each_variant_shows_its_own_group_and_places_the_lower_block(ResultVariant variant, ResultLower lower, float y)
    {
        using var s = new ResultScreenScene(variant, lower);
        s.Open();
        s.WaitUntilInteractive();
        bool ads = variant == ResultVariant.Ads;

        Assert.Equal(ads, s.Panel.UiGroupWithAd.GroupMainObject!.activeSelf);
        Assert.Equal(!ads, s.Panel.UiGroupWithNoAd.GroupMainObject!.activeSelf);
        Assert.Equal(ads, s.Panel.RejectButton!.gameObject.activeSelf);
        // ClaimButton stands for the button of the group in use, which lets other tests click it
        // without knowing the variant.
        Assert.Same(ads ? s.Panel.UiGroupWithAd.ClaimButton : s.Panel.UiGroupWithNoAd.ClaimButton, s.Panel.ClaimButton);
        // The table component sits on the block's own root, whereas the emoji image is a child of
        // its block, hence the step up to the parent.
        var block = lower == ResultLower.Leaderboard
            ? (RectTransform)s.Panel.LeaderboardTableElement!.transform
            : (RectTransform)s.Panel.EmojiImage!.transform.parent!;
        Assert.True(block.gameObject.activeSelf);
        Assert.Equal(new Vector2(0f, y), block.anchoredPosition);
        Assert.All(s.Panel.ShrinkedElements, e => Assert.Equal(Vector3.One, e.localScale));
        Assert.Equal(Vector2.Zero, s.Panel.TopArea!.anchoredPosition);
    }

    [Fact]
    public void Closing_twice_leaves_one_state_and_reopening_animates_everything_in_again()
    {
        using var s = new ResultScreenScene(ResultVariant.Ads);
        s.Open();
        s.WaitUntilInteractive();
        // Compared again after reopening, to catch elements being added to the list a second time.
        int shrinkCount = s.Panel.ShrinkedElements.Count;
        // The reject button is still at zero scale when the claim button already accepts clicks;
        // it reaches full size within the next two seconds.
        Assert.Equal(Vector3.Zero, s.Panel.RejectButton!.transform.localScale);
        s.Host.Step(2);
        Assert.Equal(Vector3.One, s.Panel.RejectButton!.transform.localScale);

        s.Panels.Close();
        // The second close goes directly to the panel. It must end in the same hidden, shrunken
        // and raised state that the next entrance starts from.
        s.Panel.OnClosed();
        Assert.False(s.Panel.gameObject.activeSelf);
        Assert.All(s.Panel.ShrinkedElements, e => Assert.Equal(Vector3.Zero, e.localScale));
        Assert.Equal(GameOverPanel.TopAreaRaisedPosition, s.Panel.TopArea!.anchoredPosition);

        s.Open();
        Assert.Equal(shrinkCount, s.Panel.ShrinkedElements.Count);
        // The reject button's late entrance belongs to the first opening only.
        Assert.Equal(Vector3.One, s.Panel.RejectButton!.transform.localScale);
        s.WaitUntilInteractive();
        Assert.All(s.Panel.ShrinkedElements, e => Assert.Equal(Vector3.One, e.localScale));
        Assert.True(s.Panel.ClaimButton!.gameObject.activeSelf);
        Assert.True(s.Panel.UiGroupWithAd.MultiplierArea!.gameObject.activeSelf);
    }

    [Fact]
    public void The_top_block_drops_in_before_the_rest_expands()
    {
        using var s = new ResultScreenScene();
        s.Open();
        Assert.Equal(GameOverPanel.TopAreaRaisedPosition, s.Panel.TopArea!.anchoredPosition);
        // The checkpoints fall between the phases: at 0.2 s the top block is still on its way and
        // the rest is at zero scale, at 0.4 s the block has reached 0, and by 0.65 s the other
        // elements are at full size.
        s.Host.Step(0.2);
        Assert.True(s.Panel.TopArea.anchoredPosition.Y > 0f);
        Assert.All(s.Panel.ShrinkedElements, e => Assert.Equal(Vector3.Zero, e.localScale));
        s.Host.Step(0.2);
        Assert.Equal(0f, s.Panel.TopArea.anchoredPosition.Y, 3);
        s.Host.Step(0.25);
        Assert.All(s.Panel.ShrinkedElements, e => Assert.Equal(Vector3.One, e.localScale));
    }
}
