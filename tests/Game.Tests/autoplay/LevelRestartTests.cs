/*
 * Presses the restart button in the middle of a level and checks that the level is replaced by a
 * fresh one while the player's progress and coins stay as they were. The bot first packs one shoe,
 * is then held back while the test clicks through the bot's own pointer, and is finally released
 * to finish the new level. A replay raises LevelReplayed but neither GameStarted nor GameEnded,
 * which the three counters tell apart.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexNavigation;

namespace Game.Tests.Autoplay;

public class LevelRestartTests
{
    [Fact]
    public void The_restart_button_replays_the_level_from_its_start_without_a_result_or_coins()
    {
        // The bot plays one product in, then stands back while the test presses the button.
        using var run = new AutoplayRun(new[] { "1" }, 1);
        // A value the level does not reach, so the bot keeps playing until the test sets it to 0;
        // -1 later lets it play on to the end.
        run.Bot.IdleAfter = 1_000;
        var level = (LevelBehaviour?)null;
        Assert.True(run.Host.RunUntil(() => (level = InGameController.Instance?.CurrentLevel) != null
            && level.transform.Find("Box/LeftShoeSlot")?.GetComponent<ItemSlotBehaviour>() is { IsPacked: true }, 60, AutoplayRun.FrameTime),
            run.Bot.DescribeActivity?.Invoke());
        // Counting begins after the level's own start, so any start seen from here on would come
        // from the restart.
        int ended = 0, started = 0, replayed = 0;
        void OnEnded(bool _) => ended++;
        void OnStarted() => started++;
        void OnReplayed() => replayed++;
        InGameController.GameEnded += OnEnded;
        InGameController.GameStarted += OnStarted;
        InGameController.LevelReplayed += OnReplayed;
        try
        {
            int storedLevel = PlayerData.Instance.PlayerLevel, coins = PlayerData.Instance.CurrencyAmount;
            // The default of -1 lets a key that is not stored compare equal before and after, and
            // shows up a restart that writes it.
            int progressLevel = PlayerPrefs.GetInt("gmProgressLevel", -1);
            run.Bot.IdleAfter = 0;
            run.Host.RunFrames(2, AutoplayRun.FrameTime);

            var panel = Assert.IsType<InGamePanel>(Nav.Panel!.ActiveView);
            var button = ((RectTransform)panel.RestartButton!.transform).GetScreenBounds().center;
            run.Bot.Pointer.Click(button);
            Assert.True(run.Host.RunUntil(() => replayed == 1, 5, AutoplayRun.FrameTime), "the level was not started over");
            // One more second, so that a late result, start or coin payment would still be caught
            // by the checks below.
            run.Host.Step(1, AutoplayRun.FrameTime);

            var fresh = InGameController.Instance!.CurrentLevel!;
            Assert.NotSame(level, fresh);
            Assert.True(level!.IsDestroyed);
            // The left shoe was packed in the old level, so an empty slot shows that the box was
            // reset too.
            Assert.False(fresh.transform.Find("Box/LeftShoeSlot")!.GetComponent<ItemSlotBehaviour>()!.IsPacked);
            Assert.IsType<InGamePanel>(Nav.Panel!.ActiveView);
            Assert.Equal((0, 0), (ended, started));
            Assert.Equal(storedLevel, PlayerData.Instance.PlayerLevel);
            Assert.Equal(coins, PlayerData.Instance.CurrencyAmount);
            Assert.Equal(progressLevel, PlayerPrefs.GetInt("gmProgressLevel", -1));

            // The level started over is played to its end as usual.
            run.Bot.IdleAfter = -1;
            Assert.True(run.RunToEnd(120), run.Bot.DescribeActivity?.Invoke());
            Assert.Equal(0, run.Bot.ExitCode);
            // Exactly one end over both attempts: the abandoned one added none.
            Assert.Equal(1, ended);
        }
        finally
        {
            InGameController.GameEnded -= OnEnded;
            InGameController.GameStarted -= OnStarted;
            InGameController.LevelReplayed -= OnReplayed;
        }
    }
}
