using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class HintTests
{
    private static string? ActiveCaption => TutorialController.Instance!.ActiveTutorial?.Text?.text;

    private static TutorialBase? Active => TutorialController.Instance!.ActiveTutorial;

    [Fact]
    public void The_three_first_hints_come_once_each_at_their_moments()
    {
        using var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureWatch").transform;
        stage.Frames(2);
        stage.SettleCamera();
        var player = new PackingPlayer(stage);
        Assert.Equal(HandBehaviour.DragHint, ActiveCaption);
        Assert.IsType<DragTutorial>(Active);

        // A tap is not a drag: the drag hint stays.
        stage.Tap(stage.ScreenPoint(new Vector3(-1.5f, 0, 0)));
        stage.Seconds(0.6);
        Assert.Equal(HandBehaviour.DragHint, ActiveCaption);

        var watch = level.Find("Watch")!.GetComponent<IItem>()!;
        player.PickUp(watch);
        var grabbedAt = stage.Host.Now;
        player.HoldOver(new Vector3(-1.5f, 0, 0));
        // The drag ended the drag hint; the release hint came half a second after the grab.
        Assert.Equal(HandBehaviour.ReleaseHint, ActiveCaption);
        Assert.IsType<TapTutorial>(Active);
        Assert.True(stage.Host.Now - grabbedAt > 0.5);

        player.Release();
        var releasedAt = stage.Host.Now;
        Assert.True(stage.Until(() => ActiveCaption == HandBehaviour.LidHint, 2));
        Assert.InRange(stage.Host.Now - releasedAt, 0.95, 1.2);

        // A finger down anywhere ends the tap hint; no hint comes again.
        stage.Tap(stage.ScreenPoint(new Vector3(-1.5f, 0, 0)));
        stage.Frames(2);
        Assert.Null(Active);
        player.PickUp(level.Find("Strap")!.GetComponent<IItem>()!);
        player.HoldOver(new Vector3(1.5f, 0, -1f));
        player.Release();
        stage.Seconds(2);
        Assert.Null(Active);
    }

    [Fact]
    public void The_lid_hint_waits_for_the_job_after_the_fries()
    {
        using var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureFries").transform;
        stage.Frames(2);
        stage.SettleCamera();
        var player = new PackingPlayer(stage);
        var seen = new List<string?>();
        void Note() { if (seen.Count == 0 || seen[^1] != ActiveCaption) seen.Add(ActiveCaption); }
        var friesBox = level.Find("FriesBox")!.GetComponent<InnerBoxBehaviour>()!;
        var games = level.GetComponent<Game.Scripts.MiniGame.MiniGameController>()!;

        player.Pack(level.Find("Fries1")!.GetComponent<IItem>()!, level.Find("FriesBox/FriesSlotLeft")!.GetComponent<ItemSlotBehaviour>()!);
        stage.Until(() => { Note(); return false; }, 2);
        Assert.DoesNotContain(HandBehaviour.LidHint, seen);

        // The second one fills the carton: the job after it starts at once, and the hint may come.
        player.Pack(level.Find("Fries2")!.GetComponent<IItem>()!, level.Find("FriesBox/FriesSlotRight")!.GetComponent<ItemSlotBehaviour>()!);
        Assert.True(stage.Until(() => ActiveCaption == HandBehaviour.LidHint, 2));
        Assert.IsType<Game.Scripts.MiniGame.DefaultMiniGame>(games.CurrentMiniGame);
        Assert.True(friesBox.IsPacked);
    }

    [Fact]
    public void Only_one_hint_plays_at_a_time_and_a_stopped_one_hides_and_reports()
    {
        using var stage = new PackingStage();
        stage.Frames(1);
        var tutorials = TutorialController.Instance!;
        var errors = new List<string>();
        void OnLine(LogChannel channel, string line) { if (channel == LogChannel.Error) errors.Add(line); }
        EngineLog.LineWritten += OnLine;
        try
        {
            int firstDone = 0, secondDone = 0;
            tutorials.Play(TutorialType.Hold, () => firstDone++, "Hold it", 1f);
            tutorials.Play(TutorialType.Tap, () => secondDone++, "", 1f);
            Assert.Contains("There is a tutorial which is currently running!", errors);
            var hold = Assert.IsType<HoldTutorial>(tutorials.ActiveTutorial);
            Assert.Equal("Hold it", hold.Text!.text);
            stage.Seconds(0.5);
            Assert.NotEqual(Vector3.One, hold.HandImage!.localScale);

            tutorials.StopActiveTutorial();
            Assert.True(hold.gameObject.activeSelf);
            stage.Frames(2);
            Assert.False(hold.gameObject.activeSelf);
            Assert.Equal(1, firstDone);
            Assert.Null(tutorials.ActiveTutorial);
            Assert.False(hold.HandImage.IsTweening());

            tutorials.Play(TutorialType.Tap, () => secondDone++, "", 1f);
            var tap = Assert.IsType<TapTutorial>(tutorials.ActiveTutorial);
            Assert.Equal("Tap", tap.Text!.text);
            stage.Seconds(0.3);
            stage.Tap(new Vector2(540, 700));
            stage.Frames(2);
            Assert.Equal(1, secondDone);
            Assert.Equal(Vector3.One, tap.HandImage!.localScale);
            Assert.False(tap.HandImage.IsTweening());
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void A_hint_destroyed_while_it_shows_leaves_the_controller_free_for_the_next()
    {
        using var stage = new PackingStage();
        stage.Frames(1);
        var tutorials = TutorialController.Instance!;
        tutorials.Play(TutorialType.Hold, null, "Hold it", 1f);
        var hold = Assert.IsType<HoldTutorial>(tutorials.ActiveTutorial);

        Scene.Destroy(hold.gameObject);
        stage.Frames(2);

        Assert.Null(tutorials.ActiveTutorial);
        int tapDone = 0;
        tutorials.Play(TutorialType.Tap, () => tapDone++, "", 1f);
        Assert.IsType<TapTutorial>(tutorials.ActiveTutorial);
        tutorials.StopActiveTutorial();
        stage.Frames(2);
        Assert.Equal(1, tapDone);
    }

    [Fact]
    public void Playing_a_kind_of_hint_the_scene_lacks_or_stopping_none_only_writes_a_line()
    {
        using var stage = new PackingStage();
        stage.Frames(1);
        var lines = new List<(LogChannel, string)>();
        void OnLine(LogChannel channel, string line) => lines.Add((channel, line));
        EngineLog.LineWritten += OnLine;
        try
        {
            TutorialController.Instance!.Play((TutorialType)7, null, "", 1f);
            TutorialController.Instance.StopActiveTutorial();
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
        }
        Assert.Contains((LogChannel.Error, "There is not a tutorial with type: 7"), lines);
        Assert.Contains((LogChannel.Warning, "There is not an active tutorial!"), lines);
        Assert.Null(TutorialController.Instance.ActiveTutorial);
    }
}
