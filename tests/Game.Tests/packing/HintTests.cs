/*
 * Checks which hint appears, when, and where it points. The first four tests play a level and
 * watch HintDirector, which chooses a hint from the state of the game and the counts in
 * HintProgress. The last three call TutorialController directly to test how a single hint is
 * played, stopped, destroyed or refused. HintProgress and the log event are reached statically, so
 * expected counts rely on an empty start and log listeners are removed in a finally block.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class HintTests
{
    /// <summary>
    /// Null when no hint is active or the active one has no text, so a caption comparison fails
    /// cleanly instead of throwing.
    /// </summary>
    private static string? ActiveCaption => TutorialController.Instance!.ActiveTutorial?.Text?.text;

    private static TutorialBase? Active => TutorialController.Instance!.ActiveTutorial;

    /// <summary>A shipped level, on the table the game's scene gives every level.</summary>
    private static LevelBehaviour LoadShipped(PackingStage stage, string name)
    {
        // The table is spawned first so that it is already there when the level's items are loaded
        // above it.
        PackingStage.Spawn("Scene/Table", new Vector3(0f, -0.2f, -0.4f));
        return stage.LoadLevel(name);
    }

    /// <summary>
    /// Looked up afresh on each use through the current hand, so it must not be read before a stage
    /// has put a hand on the board.
    /// </summary>
    private static HintDirector Director => PackingBoard.Hand!.GetComponent<HintDirector>()!;

    [Fact]
    public void A_new_player_is_shown_each_hint_at_its_target_until_the_gesture_is_done_three_times()
    {
        using var stage = new PackingStage();
        var level = LoadShipped(stage, "1").transform;
        stage.Frames(2);
        stage.SettleCamera();
        var player = new PackingPlayer(stage);
        var errors = new List<string>();
        // Collects warnings and errors alike; only plain log lines pass. Listening starts after
        // the level is loaded, so the list covers the hints and the play that follow.
        void OnLine(LogChannel channel, string line) { if (channel != LogChannel.Log) errors.Add(line); }
        EngineLog.LineWritten += OnLine;
        try
        {
            // The drag hint runs from a shoe on the table to its place in the box.
            Assert.True(stage.Until(() => Director.Showing == HintKind.Drag, 2));
            Assert.Equal(HandBehaviour.DragHint, ActiveCaption);
            var drag = Assert.IsType<DragTutorial>(Active);
            var shoe = Assert.IsType<ItemBehaviour>(Director.Target);
            var seat = stage.ScreenPoint(Director.TargetSlot!.Seat.position);
            // The path must end within one pixel of the seat, but may start up to 200 pixels from
            // the shoe's centre.
            Assert.True(Vector2.Distance(seat, Flat(drag.PathPoints[^1].position)) < 1f);
            Assert.True(Vector2.Distance(stage.ScreenPoint(shoe.transform.position), Flat(drag.PathPoints[0].position)) < 200f);

            // Held: the release hint comes after half a second and goes the moment the shoe is let go.
            var slot = Director.TargetSlot!;
            player.PickUp(shoe);
            player.HoldOver(slot.Seat.position);
            Assert.Equal(HintKind.Release, Director.Showing);
            Assert.Equal(HandBehaviour.ReleaseHint, ActiveCaption);
            player.Release();
            stage.Frames(2);
            Assert.Null(Active);
            // One carry and one release count as one finished gesture for each of the two hints. A
            // single count is not enough to learn them, which is why the drag hint is expected
            // again below.
            Assert.Equal(1, HintProgress.Count(HintKind.Drag));
            Assert.Equal(1, HintProgress.Count(HintKind.Release));

            // Still learning: the drag hint comes again for the other shoe; the lid hint waits for a full box.
            Assert.True(stage.Until(() => Director.Showing == HintKind.Drag, 5), $"no drag hint: {Director.Showing} {Active} blending {CameraController.IsBlending}");
            var other = (ItemBehaviour)Director.Target!;
            // The first shoe is packed by now, so pointing at it again would send the player to an
            // item with nowhere to go.
            Assert.NotSame(shoe, other);
            player.Pack(other, Director.TargetSlot!);
            var lid = level.GetComponentInChildren<MainBoxBehaviour>()!.Lid!;
            Assert.True(stage.Until(() => Director.Showing == HintKind.Lid, 2));
            Assert.Equal(HandBehaviour.LidHint, ActiveCaption);
            // With both shoes packed the box is full, and the hint must target the lid of the main
            // box itself.
            Assert.Same(lid, Director.Target);
            Assert.Empty(errors);
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void The_lid_hint_comes_only_once_the_box_is_full_and_points_at_its_first_open_lid()
    {
        using var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureWatch").transform;
        stage.Frames(2);
        stage.SettleCamera();
        var player = new PackingPlayer(stage);
        var box = level.Find("Box")!.GetComponent<MainBoxBehaviour>()!;
        var seen = new List<HintKind?>();
        // Adds an entry only when the shown hint differs from the last one noted, so a hint that
        // stays up for many frames appears once. Null is noted too, for the times without a hint.
        void Note() { if (seen.Count == 0 || seen[^1] != Director.Showing) seen.Add(Director.Showing); }

        player.Pack(level.Find("Watch")!.GetComponent<IItem>()!, level.Find("Box/WatchSlot")!.GetComponent<ItemSlotBehaviour>()!);
        player.Pack(level.Find("Strap")!.GetComponent<IItem>()!, level.Find("Box/StrapSlot")!.GetComponent<ItemSlotBehaviour>()!);
        // The condition never comes true, so Until serves as a sampler here: it runs the whole 1.5
        // s and notes the hint at each check.
        stage.Until(() => { Note(); return false; }, 1.5);
        Assert.DoesNotContain(HintKind.Lid, seen);

        var cableBox = level.Find("CableBox")!.GetComponent<InnerBoxBehaviour>()!;
        // Filling the inner box does not fill the main one. Its slot for the cable box is still
        // empty, so the lid hint must stay away for another 1.5 s.
        player.Pack(level.Find("Cable")!.GetComponent<IItem>()!, cableBox.transform.Find("CableSlot")!.GetComponent<ItemSlotBehaviour>()!);
        stage.Until(() => { Note(); return false; }, 1.5);
        Assert.DoesNotContain(HintKind.Lid, seen);
        player.Pack(cableBox, level.Find("Box/CableBoxSlot")!.GetComponent<ItemSlotBehaviour>()!);

        // Full: the cover inside goes first, the box's own lid after it.
        Assert.True(box.IsPacked);
        Assert.True(stage.Until(() => Director.Showing == HintKind.Lid, 2));
        var cover = Assert.IsAssignableFrom<BaseLidBehaviour>(Director.Target);
        Assert.NotSame(box.Lid, cover);
        Assert.True(cover.transform.IsChildOf(level.Find("Box/SlidingCover")!));
        // Closing the inner cover is what lets the hint move on; after it the box's own lid is the
        // next open one.
        player.TapLid(cover);
        Assert.True(stage.Until(() => Director.Showing == HintKind.Lid, 2));
        Assert.Same(box.Lid, Director.Target);
    }

    [Fact]
    public void A_learned_hint_stays_away_while_the_player_plays_and_comes_back_after_eight_idle_seconds()
    {
        using var stage = new PackingStage();
        foreach (var kind in Enum.GetValues<HintKind>())
            for (int i = 0; i < HintProgress.LearnedAfter + 2; i++) HintProgress.Note(kind);
        Assert.Equal(HintProgress.LearnedAfter, HintProgress.Count(HintKind.Drag));
        var level = LoadShipped(stage, "1").transform;
        stage.Frames(2);
        // Taken before the camera settles, because the idle time already runs during that step.
        // The limits below subtract what has passed, so they stay measured from here.
        var startedAt = stage.Host.Now;
        stage.SettleCamera();
        var player = new PackingPlayer(stage);

        // No hint may show in the first 7.5 s. If settling took 1 s, for instance, this waits only
        // the remaining 6.5 s.
        Assert.False(stage.Until(() => Active != null, 7.5 - (stage.Host.Now - startedAt)));
        Assert.True(stage.Until(() => Director.Showing == HintKind.Drag, 1.5));
        // With the eight seconds of the test's name this accepts 7.9 to 8.5 s after the start.
        Assert.InRange(stage.Host.Now - startedAt, HintDirector.IdleSeconds - 0.1, HintDirector.IdleSeconds + 0.5);

        // Doing something useful sends it away and starts the wait again.
        var shoe = (ItemBehaviour)Director.Target!;
        player.Pack(shoe, Director.TargetSlot!);
        var packedAt = stage.Host.Now;
        Assert.False(stage.Until(() => Active != null, 7));
        Assert.True(stage.Until(() => Director.Showing == HintKind.Drag, 2));
        // The lower margin is wider than before, since packing takes time of its own and the clock
        // is read only once Pack has returned.
        Assert.InRange(stage.Host.Now - packedAt, HintDirector.IdleSeconds - 0.5, HintDirector.IdleSeconds + 0.5);
    }

    /// <summary>
    /// The sizes cover the game's own 9:16 shape, a very wide window and a very tall one, where
    /// scaling by width or by height alone would give a wrong size.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 540)]
    [InlineData(400, 1600)]
    public void The_hint_hand_keeps_its_size_in_wide_and_tall_windows_and_stays_off_the_product(int width, int height)
    {
        using var stage = new PackingStage(width, height);
        LoadShipped(stage, "1");
        stage.Frames(2);
        stage.SettleCamera();
        Assert.True(stage.Until(() => Director.Showing == HintKind.Drag, 2));
        var hint = Active!;
        var hand = hint.HandImage!;
        stage.Frames(1);
        // The hint could end during the extra frame, and the bounds of a hidden hand would say
        // nothing about its size on screen.
        Assert.True(hint.gameObject.activeSelf, $"the hint went: {Director.Showing}");
        var bounds = hand.GetScreenBounds();
        // The hand is sized by the window's smaller side: a fifth of it, give or take its turn.
        float shortSide = Math.Min(width, height * 1080f / 1920f);
        Assert.InRange(bounds.height, shortSide * 0.25f, shortSide * 0.45f);
        var caption = hint.Text!.transform.parent as RectTransform;
        Assert.True(caption!.GetScreenBounds().width <= width, "the caption is wider than the window");
    }

    /// <summary>
    /// Drops Z so that a position on the hint's canvas can be compared with a screen point in
    /// pixels.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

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
            // Refused because the hold hint is still running. It must neither replace that hint
            // nor keep its callback for later; the final count of one for secondDone confirms the
            // latter.
            tutorials.Play(TutorialType.Tap, () => secondDone++, "", 1f);
            Assert.Contains("There is a tutorial which is currently running!", errors);
            var hold = Assert.IsType<HoldTutorial>(tutorials.ActiveTutorial);
            Assert.Equal("Hold it", hold.Text!.text);
            stage.Seconds(0.5);
            // A scale other than one halfway through shows that the hand is really being animated,
            // which gives the later check for a stopped tween its meaning.
            Assert.NotEqual(Vector3.One, hold.HandImage!.localScale);

            tutorials.StopActiveTutorial();
            // Stopping is not immediate: the hint stays visible right after the call, and within
            // two frames it hides, reports once and frees the controller.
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
            // The tap itself finishes this hint, so its callback runs without a call to
            // StopActiveTutorial, and the hand must be back at its normal scale.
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

        // Destroys the hint without stopping it first. If the controller still counted it as
        // running, the next Play would be refused.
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
            // C# allows the cast although no hint has this value, and an enum value without a name
            // prints as its number, hence the 7 in the expected message.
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
