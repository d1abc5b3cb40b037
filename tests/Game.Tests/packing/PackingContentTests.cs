/*
 * Checks that the packing templates can be built and that the shared scene is complete. The theory
 * spawns one template at a time into a fresh stage and collects what the engine logs over a few
 * frames. The fact looks at what the stage itself sets up: the touch surface and the hint
 * overlays.
 */
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class PackingContentTests
{
    [Theory]
    [InlineData("Items/Watch")]
    [InlineData("Items/WatchStrap")]
    [InlineData("Items/WatchCable")]
    [InlineData("Items/EarbudLeft")]
    [InlineData("Items/EarbudRight")]
    [InlineData("Items/Fries")]
    [InlineData("Items/Burger")]
    [InlineData("Boxes/GiftBox")]
    [InlineData("Boxes/WatchSetBox")]
    [InlineData("Boxes/MealBox")]
    [InlineData("Boxes/CableBox")]
    [InlineData("Boxes/FriesBox")]
    [InlineData("Boxes/EarbudsCase")]
    [InlineData("Lids/SlidingCover")]
    [InlineData("Slots/Slot")]
    [InlineData("Hand/Hand")]
    [InlineData("Hand/HandModel")]
    [InlineData("Scene/Table")]
    [InlineData("Scene/PackingScene")]
    [InlineData("UI/HandIcon")]
    [InlineData("Levels/Level_FixtureWatch")]
    [InlineData("Levels/Level_FixtureFries")]
    public void Every_packing_template_loads_and_comes_alive(string path)
    {
        using var stage = new PackingStage();
        var errors = new List<string>();
        // Whatever is not on the plain Log channel counts as an error, so a warning fails the
        // template too. The handler is attached after the stage is built, so lines from the
        // stage's own setup are not held against the template.
        void OnLine(LogChannel channel, string line) { if (channel != LogChannel.Log) errors.Add(line); }
        EngineLog.LineWritten += OnLine;
        try
        {
            var go = PackingStage.Spawn(path);
            stage.Frames(3);
            Assert.False(go.IsDestroyed);
        }
        finally
        {
            // The event is static; a handler left on it would go on collecting lines from later
            // tests.
            EngineLog.LineWritten -= OnLine;
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void The_stage_has_one_touch_surface_and_the_three_hints()
    {
        using var stage = new PackingStage();
        stage.Frames(1);
        var input = InputController.Instance;
        Assert.NotNull(input);
        Assert.NotNull(input!.RaycastCatcher);
        Assert.True(input.RaycastCatcher!.raycastTarget);
        var tutorials = TutorialController.Instance;
        Assert.NotNull(tutorials);
        // Both sides are sorted because the order of the keys is not part of what is checked; a
        // missing or extra hint still fails.
        Assert.Equal(new[] { TutorialType.Tap, TutorialType.Drag, TutorialType.Hold }.OrderBy(t => t),
            tutorials!.Tutorials.Keys.OrderBy(t => t));
        Assert.All(tutorials.Tutorials.Values, t => Assert.False(t.gameObject.activeSelf));
    }
}
