/*
 * Plays the fries fixture level headlessly to pin down when its two kinds of mini game end and
 * what stays locked meanwhile. Each test builds a PackingStage, runs a few frames, lets the camera
 * settle, and then acts through a PackingPlayer. The first test packs the whole level and times
 * the default job from the lid closing to its completion. The second stops at the handover from
 * the fries job to the default job. Both take their times from stage.Host.Now.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.MiniGame;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class MiniGameKindTests
{
    [Fact]
    public void The_default_job_shows_the_finish_view_at_acceptance_and_completes_two_real_seconds_later()
    {
        using var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureFries");
        stage.Frames(2);
        stage.SettleCamera();
        var root = level.transform;
        var games = level.GetComponent<MiniGameController>()!;
        var views = level.GetComponent<CameraController>()!;
        var player = new PackingPlayer(stage);
        Assert.Equal(CameraType.MidCamera, views.CurrentCameraType);
        var friesBox = root.Find("FriesBox")!.GetComponent<InnerBoxBehaviour>()!;
        player.Pack(root.Find("Fries1")!.GetComponent<IItem>()!, root.Find("FriesBox/FriesSlotLeft")!.GetComponent<ItemSlotBehaviour>()!);
        player.Pack(root.Find("Fries2")!.GetComponent<IItem>()!, root.Find("FriesBox/FriesSlotRight")!.GetComponent<ItemSlotBehaviour>()!);
        // Pack returns only once the hand is ready again, so the camera type is read after the
        // second fries have been dealt with, not in the middle of the move.
        Assert.Equal(CameraType.StartCamera, views.CurrentCameraType);
        player.Pack(friesBox, root.Find("Box/FriesBoxSlot")!.GetComponent<ItemSlotBehaviour>()!);
        player.Pack(root.Find("Burger")!.GetComponent<IItem>()!, root.Find("Box/BurgerSlot")!.GetComponent<ItemSlotBehaviour>()!);

        // The cast is also a check: it throws if the fries job is still current after the packing.
        var job = (DefaultMiniGame)games.CurrentMiniGame!;
        // -1 means "not yet", so the waits below can test for a value of zero or more.
        double acceptedAt = -1, completedAt = -1;
        // LidClosed is a static event that outlives the stage, so the finally block must
        // unsubscribe or later tests would still call this handler.
        MainBoxBehaviour.LidClosed += OnAccepted;
        job.Completed += (_, success) => completedAt = stage.Host.Now;
        try
        {
            var lid = root.Find("Box/Model/Lid")!.GetComponent<BaseLidBehaviour>()!;
            stage.Tap(player.TouchPoint(lid));
            Assert.True(stage.Until(() => acceptedAt >= 0, 3));
            Assert.Equal(CameraType.FinishCamera, views.CurrentCameraType);
            // IsCompleted is already true at acceptance, while the Completed event is timed
            // separately below; the two must not be treated as one moment.
            Assert.True(job.IsCompleted);
            // Game time may stop; the job still ends on the real clock.
            Time.timeScale = 0f;
            Assert.True(stage.Until(() => completedAt >= 0, 4));
            // The upper bound allows two frames of 1/60 s, so the range is 2.0 to about 2.033
            // seconds.
            Assert.InRange(completedAt - acceptedAt, 2.0, 2.0 + 2 * PackingStage.FrameTime);
        }
        finally
        {
            Time.timeScale = 1f;
            MainBoxBehaviour.LidClosed -= OnAccepted;
        }

        void OnAccepted() => acceptedAt = stage.Host.Now;
    }

    [Fact]
    public void The_fries_job_ends_at_once_and_the_carton_is_locked_until_its_carry_is_over()
    {
        using var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureFries");
        stage.Frames(2);
        stage.SettleCamera();
        var root = level.transform;
        var games = level.GetComponent<MiniGameController>()!;
        var player = new PackingPlayer(stage);
        var friesBox = root.Find("FriesBox")!.GetComponent<InnerBoxBehaviour>()!;
        var plane = root.Find("Hand/MovementPlane")!;
        // The hand's movement plane is raised while the fries job runs and is back at 0 once the
        // default job takes over, as checked further down.
        Assert.Equal(FrenchFriesMiniGame.WorkingHeight, plane.position.Y, 4);

        // While the job runs the carton cannot be picked up.
        stage.Pointer.Press(player.TouchPoint(friesBox));
        stage.Frames(2);
        Assert.Null(player.Hand.CurrentItem);
        stage.Pointer.Release();
        stage.Frames(2);

        player.Pack(root.Find("Fries1")!.GetComponent<IItem>()!, root.Find("FriesBox/FriesSlotLeft")!.GetComponent<ItemSlotBehaviour>()!);
        var fries = root.Find("FriesBox/FriesSlotLeft")!.GetComponent<ItemSlotBehaviour>()!;
        var last = root.Find("FriesBox/FriesSlotRight")!.GetComponent<ItemSlotBehaviour>()!;
        // The second fries are packed step by step because Pack would also wait for the hand to be
        // ready, and the short locked period checked below could be over by then.
        player.PickUp(root.Find("Fries2")!.GetComponent<IItem>()!);
        player.HoldOver(last.Seat.position);
        player.Release();
        Assert.True(stage.Until(() => last.IsPacked, 1));
        var fillTime = stage.Host.Now;
        Assert.True(stage.Until(() => games.CurrentMiniGame is DefaultMiniGame, 0.2));
        // The next job is on while the carton still travels, locked.
        Assert.True(friesBox.transform.IsTweening());
        Assert.False(friesBox.CanBeGrabbed);
        Assert.Equal(0f, plane.position.Y, 4);
        Assert.All(friesBox.Slots, s => Assert.False(s.CurrentItem!.CanBeGrabbed));

        Assert.True(stage.Until(() => friesBox.CanBeGrabbed, 1));
        // Measured from the moment the last slot was packed: the lock must last 0.5 to 0.6
        // seconds, well beyond the 0.2 seconds allowed for the job change.
        Assert.InRange(stage.Host.Now - fillTime, 0.5, 0.6);
        Assert.False(friesBox.transform.IsTweening());
        Assert.NotNull(fries.CurrentItem);
    }
}
