/*
 * Plays levels in a real window on a virtual display and checks screenshots and screen positions.
 * Each test spawns a level and hands window.Run a Play coroutine, which moves the simulated
 * pointer, keeps what it sees in captured locals, takes pictures and ends with Application.Quit.
 * The asserts come after Run and work on those locals and the saved PNG files. The seat and
 * refusal tests first mark the hints as learned, so that none gets into the picture; the hint test
 * leaves that out.
 */
using System.Collections;
using System.Numerics;
using EndToEnd.Tests;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Feedback;

/// <summary>What the player sees in a real window: the seat cue, the refusal flash, hints at their targets.</summary>
public class FeedbackWindowTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _display;

    public FeedbackWindowTests(XvfbDisplay display) => _display = display;

    /// <summary>
    /// Only moves the pointer, so the caller must already have pressed on an item. The hold point
    /// is worked out again on each pass, so later passes make up for whatever shifted during the
    /// one before. Going from x 100 to x 400, step 15 of 30 is at 250.
    /// </summary>
    private static IEnumerator HoldOver(SimulatedInput pointer, Vector3 world)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            var from = pointer.Position;
            var to = PackingBoard.HoldPointFor(world)!.Value;
            for (int i = 1; i <= 30; i++)
            {
                pointer.MoveTo(Vector2.Lerp(from, to, i / 30f));
                yield return null;
            }
            yield return new WaitForSecondsRealtime(0.4f);
        }
    }

    /// <summary>The level's first camera blend starts a frame or two after it loads; wait it out.</summary>
    private static IEnumerator Settle()
    {
        // Without this fixed wait the loop could find no blend running yet and end at once. The
        // loop gives up after 6 seconds without failing the test.
        yield return new WaitForSecondsRealtime(0.5f);
        for (float t = 0; t < 6 && CameraController.IsBlending; t += Time.unscaledDeltaTime) yield return null;
    }

    /// <summary>
    /// Running out of time is not an error here: the coroutine just ends, so the caller has to
    /// check the outcome itself. A condition that already holds ends it without waiting.
    /// </summary>
    private static IEnumerator Until(Func<bool> condition, float seconds)
    {
        for (float t = 0; t < seconds && !condition(); t += Time.unscaledDeltaTime) yield return null;
    }

    [SkippableFact]
    public void A_held_item_lights_the_seat_it_would_fill_and_nothing_elsewhere()
    {
        // Has to come before the window is made, which takes the display as not null.
        _display.Require();
        using var window = new WindowScript(_display.Display!);
        HintLearning.LearnAll(); // no hint over the picture
        var level = Packing.PackingStage.Spawn<LevelBehaviour>("Levels/Level_FixtureWatch");
        level.Initialize(null);
        var watch = level.transform.Find("Watch")!.GetComponent<ItemBehaviour>()!;
        var slot = level.transform.Find("Box/WatchSlot")!.GetComponent<ItemSlotBehaviour>()!;
        var cue = level.GetComponentInChildren<TargetCueBehaviour>()!;
        var over = window.Shot("seat-cue.png");
        var overWithoutCue = window.Shot("seat-cue-off.png");
        // cuedAway starts as the slot, not null, so the later null check passes only if the
        // coroutine got far enough to read a cleared cue.
        IItemSlot? cuedOver = null, cuedAway = slot;
        ScreenRect seat = default;

        IEnumerator Play()
        {
            yield return Settle();
            // The press is never released: the item stays held through both pictures and the move
            // away.
            window.Pointer.Press(PackingBoard.TouchPointOf(watch)!.Value);
            yield return new WaitForSecondsRealtime(0.3f);
            yield return HoldOver(window.Pointer, slot.Seat.position);
            cuedOver = cue.CuedSlot;
            // Measured while the pad is still showing. Both pictures are compared inside this one
            // rectangle.
            seat = ScreenRect.Of(cue.Pad!.gameObject);
            WindowScript.Take(over);
            yield return null;
            yield return null;
            // The same frame with the cue switched off: the held item stays where it is.
            cue.enabled = false;
            // The behaviour is disabled before its objects are hidden, so that it cannot show them
            // again in the frames before the picture.
            cue.Ghost!.SetActive(false);
            cue.Pad!.gameObject.SetActive(false);
            yield return null;
            WindowScript.Take(overWithoutCue);
            yield return null;
            yield return null;
            cue.enabled = true;
            // A spot away from the slot, where the held item should light nothing.
            yield return HoldOver(window.Pointer, new Vector3(-1.6f, 0f, -1.9f));
            cuedAway = cue.CuedSlot;
            yield return null;
            Application.Quit();
        }

        window.Run(Play);

        Assert.Same(slot, cuedOver);
        Assert.Null(cuedAway);
        Assert.True(seat.Area > 100, $"the cue covers {seat} on screen");
        int differing = PixelCompare.Differing(PngImage.Load(over), PngImage.Load(overWithoutCue), seat);
        // More than a tenth of the seat's pixels must change, so a seat of 2000 pixels needs over
        // 200.
        Assert.True(differing > seat.Area * 0.1, $"only {differing} of the seat's {seat.Area:0} pixels changed with the cue");
    }

    [SkippableFact]
    public void A_refused_box_flashes_its_empty_places()
    {
        _display.Require();
        using var window = new WindowScript(_display.Display!);
        HintLearning.LearnAll();
        Packing.PackingStage.Spawn("Scene/Table", new Vector3(0f, -0.2f, -0.4f));
        var level = Packing.PackingStage.Spawn<LevelBehaviour>("Levels/Level_1");
        level.Initialize(null);
        var box = level.GetComponentInChildren<MainBoxBehaviour>()!;
        // Pads of a refusal in an earlier test of this process may still be listed.
        RefusalFlash.LastPads.Clear();
        var flash = window.Shot("refusal-flash.png");
        var after = window.Shot("refusal-after.png");
        int pads = 0;
        var padRects = new List<ScreenRect>();

        IEnumerator Play()
        {
            yield return Settle();
            var lid = box.Lid!;
            // A slow frame can swallow a tap's press and release; tap again until the lid moves.
            for (int attempt = 0; attempt < 3 && lid.State == LidState.Open; attempt++)
            {
                // Waits for the board to be free before each try, and the touch point is then
                // worked out afresh.
                yield return Until(() => !PackingBoard.IsBusy, 2);
                var point = PackingBoard.TouchPointOf(lid)!.Value;
                window.Pointer.MoveTo(point);
                yield return null;
                window.Pointer.Press(point);
                yield return new WaitForSecondsRealtime(0.1f);
                window.Pointer.Release(point);
                yield return Until(() => lid.State != LidState.Open, 0.5f);
            }
            yield return Until(() => RefusalFlash.LastPads.Count > 0, 5);
            // The count is kept now because the list empties when the flash ends.
            pads = RefusalFlash.LastPads.Count;
            yield return Until(() => RefusalFlash.LastPads.Count > 0 && RefusalFlash.LastPads[0].drawColor.a > 0.75f, 1);
            // Held at its brightest for the picture, whatever the frame rate.
            foreach (var pad in RefusalFlash.LastPads)
            {
                // The rectangles are taken while the pads are paused, since the pads are gone by
                // the time the pictures are compared.
                Tweens.Pause(pad);
                padRects.Add(ScreenRect.Of(pad.gameObject));
            }
            WindowScript.Take(flash);
            yield return null;
            yield return null;
            // The paused pads have to run on to their end. Otherwise the list would not empty and
            // the second picture would still show the flash.
            foreach (var pad in RefusalFlash.LastPads) Tweens.Play(pad);
            yield return Until(() => RefusalFlash.LastPads.Count == 0, 3);
            WindowScript.Take(after);
            yield return null;
            yield return null;
            Application.Quit();
        }

        window.Run(Play);

        // Nothing has been packed, so the places of both shoes are empty and each gets a pad.
        Assert.Equal(2, pads);
        var lit = PngImage.Load(flash);
        var plain = PngImage.Load(after);
        // The box's front wall hides part of the nearer place; most of both shows.
        float area = 0;
        // Area and changed pixels are summed over both places, so one well-lit place can make up
        // for one partly hidden. Places of 1000 and 600 pixels need over 480 changed between them.
        int differing = 0;
        foreach (var rect in padRects)
        {
            area += rect.Area;
            differing += PixelCompare.Differing(lit, plain, rect);
        }
        Assert.True(differing > area * 0.3, $"only {differing} of {area:0} pixels of the places flashed");
    }

    [SkippableFact]
    public void Hints_point_at_the_product_and_the_lid_they_are_about()
    {
        _display.Require();
        using var window = new WindowScript(_display.Display!);
        Packing.PackingStage.Spawn("Scene/Table", new Vector3(0f, -0.2f, -0.4f));
        var level = Packing.PackingStage.Spawn<LevelBehaviour>("Levels/Level_1");
        level.Initialize(null);
        var director = level.GetComponentInChildren<HintDirector>()!;
        var box = level.GetComponentInChildren<MainBoxBehaviour>()!;
        var shoes = new[] { level.transform.Find("Shoe1")!.GetComponent<ItemBehaviour>()!, level.transform.Find("Shoe2")!.GetComponent<ItemBehaviour>()! };
        var dragShot = window.Shot("hint-drag.png");
        var lidShot = window.Shot("hint-lid.png");
        Component? dragTarget = null, lidTarget = null;
        ScreenRect dragItem = default, dragHand = default, lidRect = default, lidHand = default;
        Vector2 pathStart = default, pathEnd = default, seatPoint = default;

        IEnumerator Play()
        {
            yield return Settle();
            yield return Until(() => director.Showing == HintKind.Drag, 6);
            dragTarget = director.Target;
            var tutorial = (Game.Scripts.Views.DragTutorial)TutorialController.Instance!.ActiveTutorial!;
            // The path's start and end, the seat and the shoe's outline are all read before a shoe
            // is moved, so they belong to the same moment as the picture.
            pathStart = Flat(tutorial.PathPoints[0].position);
            pathEnd = Flat(tutorial.PathPoints[^1].position);
            var slot = director.TargetSlot!;
            seatPoint = PackingBoard.ScreenPointOf(slot.Seat.position)!.Value;
            dragItem = ScreenRect.Of(dragTarget!.gameObject);
            dragHand = ScreenRect.OfUi(tutorial.HandImage!);
            WindowScript.Take(dragShot);
            yield return null;
            yield return null;
            // Fill the box as a player would; then the lid hint comes.
            foreach (var shoe in shoes)
            {
                yield return Until(() => !PackingBoard.IsBusy, 3);
                // Looked up anew for each shoe, because the first one packed takes up a slot.
                var target = PackingBoard.FindOpenSlotFor(shoe)!;
                window.Pointer.MoveTo(PackingBoard.TouchPointOf(shoe)!.Value);
                yield return null;
                window.Pointer.Press(PackingBoard.TouchPointOf(shoe)!.Value);
                yield return new WaitForSecondsRealtime(0.3f);
                yield return HoldOver(window.Pointer, target.Seat.position);
                window.Pointer.Release();
                // The next shoe, or the lid hint, waits until this one counts as packed, for 2
                // seconds at most.
                yield return Until(() => target.IsPacked, 2);
            }
            yield return Until(() => director.Showing == HintKind.Lid, 4);
            lidTarget = director.Target;
            var tap = TutorialController.Instance!.ActiveTutorial!;
            yield return null;
            lidRect = ScreenRect.Of(lidTarget!.gameObject);
            lidHand = ScreenRect.OfUi(tap.HandImage!);
            WindowScript.Take(lidShot);
            yield return null;
            yield return null;
            Application.Quit();
        }

        window.Run(Play, 40);

        Assert.Contains(dragTarget, shoes);
        // The drag starts at the shoe's outline (not on it) and ends at its seat in the box.
        Assert.InRange(pathStart.X, dragItem.MinX, dragItem.MaxX);
        // The start must lie within 40 pixels of the shoe's top or bottom edge, whichever is
        // nearer. For a shoe from y 300 to 420, a start at 440 is 20 away and passes, while one in
        // the middle at 360 is 60 from both and fails.
        Assert.True(MathF.Min(MathF.Abs(pathStart.Y - dragItem.MinY), MathF.Abs(pathStart.Y - dragItem.MaxY)) < 40f, $"drag starts at {pathStart}, shoe at {dragItem}");
        Assert.True(Vector2.Distance(pathEnd, seatPoint) < 2f, $"drag ends at {pathEnd}, seat at {seatPoint}");
        Assert.Same(box.Lid, lidTarget);
        // The two checks pull against each other: the hand must be near the lid, yet cover less
        // than a tenth of it. On a lid of 5000 pixels that allows under 500.
        Assert.True(lidHand.DistanceTo(lidRect) < 40f, $"the lid hint's hand {lidHand} is far from the lid {lidRect}");
        Assert.True(lidHand.Overlap(lidRect) < lidRect.Area * 0.1f, $"the hand {lidHand} covers the lid {lidRect}");
        // An empty picture compresses to very little, so the file size is a rough sign that a
        // scene was drawn.
        Assert.True(new FileInfo(dragShot).Length > 10_000 && new FileInfo(lidShot).Length > 10_000);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
