/*
 * Plays simulated touches on the FixtureWatch level and checks when the hand takes an item, when
 * it refuses input and where it floats. Watch builds the stage, level and player the tests start
 * from, and each test disposes the stage itself. The tests press or tap at a screen point, let
 * frames or seconds pass, and then read the hand or the lid. OnSightLine computes the expected
 * position for the two tests that measure where the hand goes.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Tests.Packing;

public class HandTests
{
    /// <summary>
    /// The caller owns the returned stage and must dispose it. The camera is settled before
    /// anything is returned, since screen points computed from it would be off once it moved again.
    /// </summary>
    private static (PackingStage stage, Transform level, PackingPlayer player) Watch()
    {
        var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureWatch").transform;
        stage.Frames(5);
        stage.SettleCamera();
        return (stage, level, new PackingPlayer(stage));
    }

    /// <summary>
    /// The rest lasts half a second, so the two waits fall on either side of it: a press at 0.3 s
    /// must be ignored and one at 0.6 s must take the strap.
    /// </summary>
    [Theory]
    [InlineData(0.3, false)]
    [InlineData(0.6, true)]
    public void After_letting_go_the_hand_rests_half_a_second_before_it_takes_anything(double wait, bool takes)
    {
        var (stage, level, player) = Watch();
        using (stage)
        {
            var watch = level.Find("Watch")!.GetComponent<IItem>()!;
            var strap = level.Find("Strap")!.GetComponent<IItem>()!;
            // The point is taken while the strap lies untouched, so the later press needs no
            // further player step that could use up part of the measured wait.
            var strapPoint = player.TouchPoint((Component)strap);
            player.PickUp(watch);
            player.Release();
            Assert.False(player.Hand.InputEnabled);

            stage.Seconds(wait);
            stage.Pointer.Press(strapPoint);
            stage.Frames(2);
            // One flag answers both checks: an ignored press must leave the hand locked, and an
            // accepted one must find it enabled with the strap in it.
            Assert.Equal(takes, ReferenceEquals(strap, player.Hand.CurrentItem));
            Assert.Equal(takes, player.Hand.InputEnabled);
        }
    }

    [Fact]
    public void A_tap_on_a_lid_locks_the_hand_until_the_lid_has_settled()
    {
        var (stage, level, player) = Watch();
        using (stage)
        {
            var cover = level.Find("Box/SlidingCover/Cover")!.GetComponent<BaseLidBehaviour>()!;
            var watch = level.Find("Watch")!.GetComponent<IItem>()!;
            stage.Tap(player.TouchPoint(cover));
            Assert.Equal(LidState.Closing, cover.State);
            Assert.False(player.Hand.InputEnabled);

            // This press lands while the lid is still closing, so a locked hand must stay empty.
            // It is released before the wait, otherwise the later PickUp would start with the
            // pointer already down.
            stage.Pointer.Press(player.TouchPoint((Component)watch));
            stage.Frames(2);
            Assert.Null(player.Hand.CurrentItem);
            stage.Pointer.Release();

            Assert.True(stage.Until(() => cover.IsClosed, 2));
            Assert.True(player.Hand.InputEnabled);
            // Taking the same watch now shows that the lock, not the watch or its position,
            // stopped the earlier press.
            player.PickUp(watch);
        }
    }

    [Fact]
    public void A_tap_on_a_shaking_lid_asks_it_to_close()
    {
        var (stage, level, player) = Watch();
        using (stage)
        {
            var cover = level.Find("Box/SlidingCover/Cover")!.GetComponent<BaseLidBehaviour>()!;
            cover.Shake(1f, null);
            stage.Frames(2);
            Assert.Equal(LidState.Shaking, cover.State);
            var states = new List<LidState>();
            // Subscribing after the shake has begun keeps Shaking out of the list, so it holds
            // only what the tap causes: Closing, then Closed.
            cover.OnLidStateChanged += l => states.Add(l.State);

            stage.Tap(player.TouchPoint(cover));
            Assert.True(stage.Until(() => cover.IsClosed, 2));
            Assert.Equal(new[] { LidState.Closing, LidState.Closed }, states);
            Assert.True(player.Hand.InputEnabled);
        }
    }

    [Fact]
    public void A_touch_on_empty_table_moves_the_hand_and_takes_nothing()
    {
        var (stage, _, player) = Watch();
        using (stage)
        {
            var hand = player.Hand;
            var spot = new Vector3(-1.5f, 0f, 0.0f);
            stage.Pointer.Press(stage.ScreenPoint(spot));
            stage.Frames(2);
            Assert.Null(hand.CurrentItem);
            // The hand floats the finger offset above the table, on the pointer's line of sight.
            var expected = OnSightLine(stage, stage.ScreenPoint(spot), spot.Y + hand.FingerOffset.Y);
            Assert.True(Vector3.Distance(expected, hand.ItemHolder!.position) < 0.02f);
            // The hand floats above the table yet must cover the touched spot on screen, to within
            // one pixel.
            Assert.True(Vector2.Distance(stage.ScreenPoint(hand.ItemHolder.position), stage.ScreenPoint(spot)) < 1f);
            stage.Pointer.Release();
            stage.Frames(2);
            Assert.True(hand.InputEnabled);
        }
    }

    [Fact]
    public void The_hand_trails_the_finger_at_thirteen_per_second_and_stays_put_over_nothing()
    {
        var (stage, _, player) = Watch();
        using (stage)
        {
            var hand = player.Hand;
            var a = new Vector3(-1f, 0f, 0f);
            var b = new Vector3(1f, 0f, -1f);
            stage.Pointer.Press(stage.ScreenPoint(a));
            stage.Frames(2);
            var from = hand.ItemHolder!.position;
            stage.Pointer.MoveTo(stage.ScreenPoint(b));
            stage.Frames(1);
            var target = OnSightLine(stage, stage.ScreenPoint(b), b.Y + hand.FingerOffset.Y);
            // Share of the gap closed in one frame: 1 minus the distance left over the distance at
            // the start. At 13 per second and 60 frames per second that is 13/60, about 0.217; a
            // gap of 2 would shrink to about 1.57.
            float covered = 1f - Vector3.Distance(hand.ItemHolder.position, target) / Vector3.Distance(from, target);
            Assert.Equal(13f / 60f, covered, 3);

            // A second is enough for the hand to catch up with the pointer, so any later change of
            // position comes from the move made after the surface is gone.
            stage.Seconds(1);
            var resting = hand.ItemHolder.position;
            // With the movement surface gone nothing is under the pointer.
            PackingBoard.Hand!.transform.Find("MovementPlane")!.gameObject.SetActive(false);
            stage.Pointer.MoveTo(stage.ScreenPoint(a));
            stage.Frames(5);
            Assert.Equal(resting, hand.ItemHolder.position);
        }
    }

    [Fact]
    public void A_second_finger_on_an_item_while_one_is_held_does_not_switch_items()
    {
        var (stage, level, player) = Watch();
        using (stage)
        {
            var watch = level.Find("Watch")!.GetComponent<IItem>()!;
            var strap = level.Find("Strap")!.GetComponent<IItem>()!;
            player.PickUp(watch);
            var strapPoint = player.TouchPoint((Component)strap);
            stage.Pointer.MoveTo(strapPoint);
            stage.Frames(1);
            // The stage's pointer is already down and carrying the watch, so the second finger is
            // sent straight to the input controller as its own pointer-down event.
            InputController.Instance!.OnPointerDown(new PointerEventData(EventSystem.current) { position = strapPoint, pressPosition = strapPoint });
            stage.Frames(1);
            Assert.Same(watch, player.Hand.CurrentItem);
            Assert.False(strap.HasPlaced);
        }
    }

    /// <summary>The point at the given height on the camera's line through a screen point.</summary>
    private static Vector3 OnSightLine(PackingStage stage, Vector2 screenPoint, float height)
    {
        var ray = stage.Camera.ScreenPointToRay(screenPoint);
        return ray.GetPoint((height - ray.origin.Y) / ray.direction.Y);
    }
}
