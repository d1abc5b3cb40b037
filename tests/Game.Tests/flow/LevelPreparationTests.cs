using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Views;
using Snugfit.Engine;
using TalvexNavigation;

namespace Game.Tests.flow;

/// <summary>
/// The next level is made ready while the result screen is up, and the swap behind the fade only
/// switches it on; nothing of it wakes before the cover is up, and levels played again, started
/// over or not the one prepared still come as they should.
/// </summary>
public class LevelPreparationTests
{
    private static Dictionary<string, string> Levels(params string[] names) =>
        names.ToDictionary(n => n, n => WitnessedLevel(n, 0.5f));

    /// <summary>A self-completing level with a witness that notes how its first wake found the screen.</summary>
    private static string WitnessedLevel(string name, float seconds) => $$"""
        {
          "name": "Level_{{name}}",
          "components": [
            { "type": "WrappleLevelBehaviour" },
            { "type": "MiniGameController", "_miniGames": [ {"ref": "Job:SelfCompletingMiniGame"} ] }
          ],
          "children": [
            { "name": "Job", "components": [ { "type": "SelfCompletingMiniGame", "_seconds": {{seconds}} } ] },
            { "name": "Witness", "components": [ { "type": "WakeWitness" } ] }
          ]
        }
        """;

    private static LevelPreparation Preparation => InGameController.Instance!.Preparation;

    /// <summary>Waits for the worker reading the template, then runs frames until the copy is in the scene.</summary>
    private static SceneObject WaitUntilPrepared(LoopFixture loop)
    {
        Preparation.Loading?.Wait(TimeSpan.FromSeconds(30));
        Assert.True(loop.Host.RunUntil(() => Preparation.Prepared != null, 1));
        return Preparation.Prepared!;
    }

    private static bool ResultScreenUp => Nav.Panel?.ActivePanelView is GameOverPanel;

    private static bool RunUntilPlaying(LoopFixture loop, string levelName) => loop.Host.RunUntil(() =>
    {
        loop.TakeTheRewardWhenOffered();
        return InGameController.Instance!.CurrentLevel?.gameObject.name == levelName;
    }, 30);

    [Fact]
    public void TheNextLevelIsReadyBeforeTheResultScreenClosesAndTheSwapOnlySwitchesItOn()
    {
        WakeWitness.Reset();
        using var loop = new LoopFixture(Levels("A", "B"), new[] { "A", "B" });
        Assert.True(loop.Host.RunUntil(() => ResultScreenUp, 30));
        Assert.Equal("Levels/Level_B", Preparation.Path);

        var prepared = WaitUntilPrepared(loop);
        Assert.True(ResultScreenUp);
        Assert.Equal("Level_B", prepared.name);
        Assert.False(prepared.activeInHierarchy);
        // Only level A woke so far: the copy of B sleeps.
        Assert.Equal(new[] { "Level_A" }, WakeWitness.Wakes.Select(w => w.Level));
        Assert.Single(Scene.FindObjectsOfType<LevelBehaviour>());

        Assert.True(RunUntilPlaying(loop, "Level_B"));
        Assert.Same(prepared, InGameController.Instance!.CurrentLevel!.gameObject);
        Assert.True(prepared.activeInHierarchy);
        Assert.Null(Preparation.Prepared);
        // B woke behind the full cover, after the result screen had gone.
        var wake = WakeWitness.Wakes.Last();
        Assert.Equal("Level_B", wake.Level);
        Assert.True(wake.CoverAlpha > 0.99f, $"the cover's alpha was {wake.CoverAlpha} when the level woke");
        Assert.False(wake.ResultScreenUp);
    }

    [Fact]
    public void AFailedLevelIsMadeReadyAgainAndPlayedFromThePreparedCopy()
    {
        using var loop = new LoopFixture(new Dictionary<string, string> { ["F"] = LoopFixture.FailingLevel("F") }, new[] { "F" });
        Assert.True(loop.Host.RunUntil(() => ResultScreenUp, 30));
        var first = InGameController.Instance!.CurrentLevel!.gameObject;
        var prepared = WaitUntilPrepared(loop);
        Assert.NotSame(first, prepared);

        Assert.True(loop.RunUntilEnded(1));
        Assert.True(loop.Host.RunUntil(() => InGameController.Instance!.CurrentLevel?.gameObject == prepared, 10));
        Assert.True(loop.RunUntilEnded(2));
        Assert.Equal(new[] { false, false }, loop.Outcomes);
    }

    [Fact]
    public void ALevelStartedOverIsCreatedAnewAndTheNextStillComesPrepared()
    {
        using var loop = new LoopFixture(
            new Dictionary<string, string> { ["A"] = WitnessedLevel("A", 3f), ["B"] = WitnessedLevel("B", 0.5f) }, new[] { "A", "B" });
        var controller = InGameController.Instance!;
        Assert.True(loop.Host.RunUntil(() => controller.CanReplay, 10));
        var before = controller.CurrentLevel!.gameObject;
        controller.ReplayLevel();
        Assert.True(loop.Host.RunUntil(() => controller.CurrentLevel is { } l && l.gameObject != before && controller.CanReplay, 10));
        Assert.Equal("Level_A", controller.CurrentLevel!.gameObject.name);

        Assert.True(loop.Host.RunUntil(() => ResultScreenUp, 30));
        var prepared = WaitUntilPrepared(loop);
        Assert.True(RunUntilPlaying(loop, "Level_B"));
        Assert.Same(prepared, controller.CurrentLevel!.gameObject);
    }

    [Fact]
    public void APreparedLevelThatIsNotTheOneDueIsDroppedAndTheDueOneCreated()
    {
        using var loop = new LoopFixture(Levels("A", "B"), new[] { "A", "B" });
        // Level 1 is due, but level 2 is what is made ready.
        InGameController.Instance!.PrepareLevel(2);
        var wrong = WaitUntilPrepared(loop);
        Assert.Equal("Level_B", wrong.name);

        Assert.True(loop.Host.RunUntil(() => InGameController.Instance!.CurrentLevel != null, 10));
        loop.Host.RunFrames(1);
        Assert.Equal("Level_A", InGameController.Instance!.CurrentLevel!.gameObject.name);
        Assert.True(wrong.IsDestroyed);
        Assert.Single(Scene.FindObjectsOfType<LevelBehaviour>(includeInactive: true));
    }
}

/// <summary>Notes, when its level wakes, which level it is, how far the cover was up and whether the result screen showed.</summary>
public class WakeWitness : Component
{
    public readonly record struct Wake(string Level, float CoverAlpha, bool ResultScreenUp);

    public static List<Wake> Wakes { get; } = new();

    public static void Reset() => Wakes.Clear();

    protected override void Awake()
    {
        var level = GetComponentInParent<LevelBehaviour>();
        var cover = CrossfadeBehaviour.Instance;
        float alpha = cover != null && cover.gameObject.activeInHierarchy ? cover.Image.color.a : 0f;
        Wakes.Add(new Wake(level?.gameObject.name ?? "", alpha, Nav.Panel?.ActivePanelView is GameOverPanel));
    }
}
