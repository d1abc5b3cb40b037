/*
 * Runs the whole game loop with small made-up levels that end by themselves, and checks level
 * choice, progress, coins and the start-up gates. Each test builds a LoopFixture from level
 * templates and an ordered list of names, runs frames or waits for a number of ended levels, then
 * reads PlayerData and the controllers. These are reached through static instances, so a test
 * works with one fixture at a time.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexGM;

namespace Game.Tests.flow;

public class GameLoopTests
{
    private static readonly string[] Five = { "A", "B", "C", "D", "E" };

    private static Dictionary<string, string> TimedLevels(params string[] names) =>
        names.ToDictionary(n => n, n => LoopFixture.TimedLevel(n, 0.5f));

    [Theory]
    [InlineData(1, "Level_A")]
    [InlineData(5, "Level_E")]
    [InlineData(6, "Level_A")]
    [InlineData(12, "Level_B")]
    public void TheLevelTemplateFollowsTheListAndRepeats(int playerLevel, string expected)
    {
        using var loop = new LoopFixture(TimedLevels(Five), Five);
        // Player levels count from 1 and wrap round the list: with five names, level 6 is the
        // first again and level 12 gives (12 - 1) % 5 = 1, the second.
        var level = InGameController.Instance!.GetLevelToLoad(playerLevel);
        Assert.Equal(expected, level!.gameObject.name);
    }

    [Fact]
    public void ThreeTurnsOfTheLoopAdvanceTheLevelAndPayCoins()
    {
        using var loop = new LoopFixture(TimedLevels("A", "B"), new[] { "A", "B" });

        Assert.True(loop.RunUntilEnded(3));
        // Two more frames let the results of the last level reach the player data before it is
        // read.
        loop.Host.RunFrames(2);

        Assert.Equal(4, PlayerData.Instance.PlayerLevel);
        // Three wins at 100 to 199 coins each give 300 to 597.
        Assert.InRange(PlayerData.Instance.CurrencyAmount, 300, 597);
        Assert.True(PlayerData.Instance.FirstLevelCompleted);
        Assert.Equal(new[] { true, true, true }, loop.Outcomes);
    }

    [Fact]
    public void AFailedLevelKeepsTheLevelNumberAndLoadsItAgain()
    {
        using var loop = new LoopFixture(new Dictionary<string, string> { ["F"] = LoopFixture.FailingLevel("F") }, new[] { "F" });

        Assert.True(loop.RunUntilEnded(2));
        loop.Host.RunFrames(2);

        Assert.Equal(1, PlayerData.Instance.PlayerLevel);
        Assert.Equal(new[] { false, false }, loop.Outcomes);
        // Set even though both tries failed, so despite its name this flag does not mean that a
        // level was won.
        Assert.True(PlayerData.Instance.FirstLevelCompleted);
    }

    [Fact]
    public void TheStoredLevelIsWhereTheNextStartContinues()
    {
        // The block disposes the first game before the second is built, as when the player closes
        // it and starts it again.
        using (var first = new LoopFixture(TimedLevels(Five), Five))
        {
            Assert.True(first.RunUntilEnded(2));
            first.Host.RunFrames(2);
            // Written out by hand, so that the second game has something to read.
            VelStats.PlayerStats.SaveDirtyStats();
        }
        // Keeps the stored values, which are what this test is about. Two wins from level 1 leave
        // level 3, the third name in the list.
        using var second = new LoopFixture(TimedLevels(Five), Five, resetPrefs: false);
        Assert.True(second.Host.RunUntil(() => InGameController.Instance?.CurrentLevel != null, 10));
        Assert.Equal(3, PlayerData.Instance.PlayerLevel);
        Assert.Equal("Level_C(Clone)".Replace("(Clone)", ""), InGameController.Instance!.CurrentLevel!.gameObject.name);
    }

    [Fact]
    public void AListWithoutTemplatesLeavesTheLoadingPanelUp()
    {
        using var loop = new LoopFixture(new Dictionary<string, string>(), new[] { "Missing" });
        // Time enough for a level to load if there were one; the loading panel must still be the
        // active view.
        loop.Host.Step(3);

        Assert.Null(InGameController.Instance!.CurrentLevel);
        Assert.Equal(GameContentTypes.LoadingPanel, TalvexNavigation.Nav.Panel!.ActiveView?.ContentType);
    }

    [Fact]
    public void TheLoopWaitsForTheStartUpGate()
    {
        using var loop = new LoopFixture(TimedLevels("A"), new[] { "A" });
        bool ranBefore = false, ranAfter = false;
        TalGmControllerBase.DoAfterInitialized(() => ranBefore = true);
        // Nothing runs at registration, since the gate opens only during the frames below. Once it
        // is open, an action runs inside the call itself, with no frame in between.
        Assert.False(ranBefore);

        loop.Host.RunFrames(3);

        Assert.True(ranBefore);
        Assert.True(GameController.Instance!.IsInitialized);
        TalGmControllerBase.DoAfterInitialized(() => ranAfter = true);
        Assert.True(ranAfter);
    }

    [Fact]
    public void GameControllerGateRunsLateActionsAtOnceAndEarlyOnesOnce()
    {
        using var loop = new LoopFixture(TimedLevels("A"), new[] { "A" });
        int early = 0, late = 0;
        GameController.Instance!.DoAfterInitialized(() => early++);
        loop.Host.RunFrames(3);
        GameController.Instance.DoAfterInitialized(() => late++);
        // More frames after both actions have had their turn, so one that stayed queued would be
        // counted twice.
        loop.Host.RunFrames(3);

        Assert.Equal(1, early);
        Assert.Equal(1, late);
    }
}
