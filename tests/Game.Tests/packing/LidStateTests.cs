/*
 * Checks how hinged and sliding lids answer requests to open, close or shake while items or other
 * lids are in the way. Rig builds a lid from JSON with a detector on either side and an earlier
 * lid that has to be closed first. A test brings the rig to its starting state, creates a Watch to
 * record what follows, makes one request and lets time pass. The table test runs the same cases on
 * both kinds of lid; the others look at repeated requests, timing and the order of states.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class LidStateTests
{
    public enum Kind { Hinged, Sliding }

    /// <summary>
    /// Situations for the table test. Those starting with Open begin from a closed lid; the rest
    /// begin from the open lid the rig starts with.
    /// </summary>
    public enum Case
    {
        OpenFromClosed,
        OpenFromClosedWithItemBehind,
        CloseWithEarlierLidOpen,
        CloseWithItemInFront,
        Close,
        UnplacedItemDroppedInFrontWhileClosing,
        PlacedItemDroppedInFrontWhileClosing,
        CloseWhenDeactivated,
    }

    /// <summary>
    /// A fragment rather than whole JSON: Rig puts it inside the children array and adds the lid
    /// after it. The detectors sit 2 units before and behind the lid, and the names are what the
    /// lid's ref entries point to, so renaming one means changing both places.
    /// </summary>
    private const string Detectors = """
        { "name": "Front", "layer": 11, "position": [0, 0, -2], "components": [ { "type": "CollisionDetector" }, { "type": "BoxCollider", "isTrigger": true } ] },
        { "name": "Rear", "layer": 11, "position": [0, 0, 2], "components": [ { "type": "CollisionDetector" }, { "type": "BoxCollider", "isTrigger": true } ] },
        { "name": "Earlier", "position": [6, 0, 0], "components": [ { "type": "LidBehaviour", "_angle": 90 } ] }
        """;

    /// <summary>
    /// Both rigs share the detectors and the earlier lid, so any difference in outcome comes from
    /// the lid type. The hinged lid turns 90 degrees about X; the sliding one refers to two marker
    /// objects, Via and OpenAt, which are listed after it.
    /// </summary>
    private static string Rig(Kind kind) => kind == Kind.Hinged
        ? "{ \"name\": \"LidRig\", \"children\": [ " + Detectors + """
            , { "name": "Lid", "layer": 9, "components": [ { "type": "LidBehaviour", "_angle": 90, "_rotationAxis": "X",
                "_frontDetector": { "ref": "Front" }, "_rearDetector": { "ref": "Rear" }, "_lidsShouldBeClosed": [ { "ref": "Earlier" } ] } ] } ] }
            """
        : "{ \"name\": \"LidRig\", \"children\": [ " + Detectors + """
            , { "name": "Lid", "layer": 9, "components": [ { "type": "MovingLidBehaviour",
                "_initPosition": { "ref": "OpenAt" }, "_placingPosition": { "ref": "Via" },
                "_frontDetector": { "ref": "Front" }, "_rearDetector": { "ref": "Rear" }, "_lidsShouldBeClosed": [ { "ref": "Earlier" } ] } ] },
              { "name": "Via", "position": [0, 0.3, 0] },
              { "name": "OpenAt", "position": [1.5, 0.3, 0] } ] }
            """;

    /// <summary>
    /// Records only from its creation on. Create it after the setup moves, or their states and
    /// Closed events are counted too.
    /// </summary>
    private sealed class Watch
    {
        public readonly List<LidState> States = new();
        public int ClosedEvents;
        public Watch(BaseLidBehaviour lid)
        {
            lid.OnLidStateChanged += l => States.Add(l.State);
            lid.Closed += () => ClosedEvents++;
        }
    }

    /// <summary>
    /// The last three columns are the final state, the power of the last shake and the number of
    /// Closed events. A closed lid with an item behind it shakes at 0.1 and falls shut again, which
    /// counts as one Closed event even though it never opened.
    /// </summary>
    [Theory]
    [InlineData(Kind.Hinged, Case.OpenFromClosed, LidState.Open, 0f, 0)]
    [InlineData(Kind.Sliding, Case.OpenFromClosed, LidState.Open, 0f, 0)]
    [InlineData(Kind.Hinged, Case.OpenFromClosedWithItemBehind, LidState.Closed, 0.1f, 1)]
    [InlineData(Kind.Sliding, Case.OpenFromClosedWithItemBehind, LidState.Closed, 0.1f, 1)]
    [InlineData(Kind.Hinged, Case.CloseWithEarlierLidOpen, LidState.Open, 1f, 0)]
    [InlineData(Kind.Sliding, Case.CloseWithEarlierLidOpen, LidState.Open, 1f, 0)]
    [InlineData(Kind.Hinged, Case.CloseWithItemInFront, LidState.Open, 0.1f, 0)]
    [InlineData(Kind.Sliding, Case.CloseWithItemInFront, LidState.Closed, 0f, 1)]
    [InlineData(Kind.Hinged, Case.Close, LidState.Closed, 0f, 1)]
    [InlineData(Kind.Sliding, Case.Close, LidState.Closed, 0f, 1)]
    [InlineData(Kind.Hinged, Case.UnplacedItemDroppedInFrontWhileClosing, LidState.Open, 2f, 0)]
    [InlineData(Kind.Sliding, Case.UnplacedItemDroppedInFrontWhileClosing, LidState.Open, 2f, 0)]
    [InlineData(Kind.Hinged, Case.PlacedItemDroppedInFrontWhileClosing, LidState.Closed, 0f, 1)]
    [InlineData(Kind.Sliding, Case.PlacedItemDroppedInFrontWhileClosing, LidState.Closed, 0f, 1)]
    [InlineData(Kind.Hinged, Case.CloseWhenDeactivated, LidState.Open, 0f, 0)]
    [InlineData(Kind.Sliding, Case.CloseWhenDeactivated, LidState.Open, 0f, 0)]
    public void A_lid_request_ends_as_the_state_table_says(Kind kind, Case @case, LidState final, float shakePower, int closedEvents)
    {
        using var stage = new PackingStage();
        var rig = PackingStage.SpawnJson(Rig(kind)).transform;
        var lid = rig.Find("Lid")!.GetComponent<BaseLidBehaviour>()!;
        var earlier = rig.Find("Earlier")!.GetComponent<LidBehaviour>()!;
        var front = rig.Find("Front")!.position;
        var rear = rig.Find("Rear")!.position;
        stage.Seconds(0.1);
        Assert.Equal(LidState.Open, lid.State);
        // Closed at once so that it does not block the lid under test; only the case about an
        // earlier open lid leaves it open.
        if (@case != Case.CloseWithEarlierLidOpen) earlier.CloseImmediate(null);
        stage.Seconds(0.1);
        if (@case is Case.OpenFromClosed or Case.OpenFromClosedWithItemBehind)
        {
            // The opening cases need a closed lid first. This runs before the Watch exists, so its
            // Closed event is not part of the expected count.
            lid.Close(null);
            stage.Seconds(1.5);
            Assert.Equal(LidState.Closed, lid.State);
        }
        stage.Seconds(0.1);
        var watch = new Watch(lid);

        switch (@case)
        {
            case Case.OpenFromClosed:
                lid.Open(null);
                break;
            case Case.OpenFromClosedWithItemBehind:
                StubItem.Create(ItemType.Burger, rear);
                // The detector learns of the new item through physics, so the request has to wait
                // a moment or it would be judged as if nothing were there.
                stage.Seconds(0.1);
                lid.Open(null);
                break;
            case Case.CloseWithItemInFront:
                StubItem.Create(ItemType.Burger, front);
                stage.Seconds(0.1);
                // Holds for both kinds, so the sliding lid closes although its detector does
                // report the item.
                Assert.True(lid.IsFrontBlocked);
                lid.Close(null);
                break;
            case Case.UnplacedItemDroppedInFrontWhileClosing:
            case Case.PlacedItemDroppedInFrontWhileClosing:
                Assert.True(lid.Close(null));
                // Long enough for the lid to be on its way and too short for it to arrive; a
                // hinged lid needs 0.6 s. The item must drop in during the movement for these two
                // cases to mean anything.
                stage.Seconds(0.2);
                Assert.Equal(LidState.Closing, lid.State);
                // Only hasPlaced differs between the two cases: a loose item turns the lid back
                // with a shake of 2, a placed one lets it close.
                StubItem.Create(ItemType.Burger, front, hasPlaced: @case == Case.PlacedItemDroppedInFrontWhileClosing);
                break;
            case Case.CloseWhenDeactivated:
                lid.Deactivate();
                Assert.False(lid.Close(null));
                break;
            // Covers the plain close and the close with the earlier lid open, which differ only in
            // the setup above.
            default:
                lid.Close(null);
                break;
        }
        stage.Seconds(2.5);

        Assert.Equal(final, lid.State);
        Assert.Equal(shakePower, lid.LastShakePower);
        if (shakePower > 0f) Assert.Contains(LidState.Shaking, watch.States);
        Assert.Equal(closedEvents, watch.ClosedEvents);
        // A deactivated lid refuses without a shake or any change of state, unlike a blocked one.
        if (@case == Case.CloseWhenDeactivated) Assert.Empty(watch.States);
    }

    [Fact]
    public void A_hinged_lid_with_items_on_both_sides_refuses_to_close_once_and_settles_open()
    {
        using var stage = new PackingStage();
        var rig = PackingStage.SpawnJson(Rig(Kind.Hinged)).transform;
        var lid = rig.Find("Lid")!.GetComponent<LidBehaviour>()!;
        rig.Find("Earlier")!.GetComponent<LidBehaviour>()!.CloseImmediate(null);
        StubItem.Create(ItemType.Burger, rig.Find("Front")!.position);
        StubItem.Create(ItemType.Burger, rig.Find("Rear")!.position);
        stage.Seconds(0.1);
        var watch = new Watch(lid);

        lid.Close(null);
        // Lets the request take effect first, so that the wait below starts from a shaking lid.
        stage.Frames(1);
        // The refused close goes back to open, whatever lies behind: a lid never bounces for ever.
        Assert.True(stage.Until(() => lid.State != LidState.Shaking, 3), "the lid kept shaking");
        Assert.True(stage.Until(() => lid.State == LidState.Open, 2));
        // The exact list shows that there was one shake only, and that the way back passes through
        // Opening even though the lid was open when asked.
        Assert.Equal(new[] { LidState.Shaking, LidState.Opening, LidState.Open }, watch.States);
    }

    [Theory]
    [InlineData(Kind.Hinged)]
    [InlineData(Kind.Sliding)]
    public void Something_behind_a_closed_lid_stops_a_tap_opening_it_but_not_a_refused_box_springing_it_open(Kind kind)
    {
        using var stage = new PackingStage();
        var rig = PackingStage.SpawnJson(Rig(kind)).transform;
        var lid = rig.Find("Lid")!.GetComponent<BaseLidBehaviour>()!;
        rig.Find("Earlier")!.GetComponent<LidBehaviour>()!.CloseImmediate(null);
        stage.Seconds(0.1);
        lid.Close(null);
        Assert.True(stage.Until(() => lid.IsClosed, 3));
        StubItem.Create(ItemType.Burger, rig.Find("Rear")!.position);
        stage.Seconds(0.1);

        lid.Open(null);
        // The pattern groups as (Open or Closed) and a shake power above zero. The lid is still
        // closed right after the request, so the state alone would end the wait before the refusal
        // had happened.
        Assert.True(stage.Until(() => lid.State is LidState.Open or LidState.Closed && lid.LastShakePower > 0, 3));
        // One more second gives a late opening time to show before the lid is declared closed.
        stage.Seconds(1);
        Assert.True(lid.IsClosed, "a tap opened it although something lies behind it");

        // What a main box does with content it refuses: the lid must end open, or the box could
        // be closed, refused and reopened for ever.
        lid.Shake(BaseLidBehaviour.OrderPower, () => lid.SpringOpen(null));
        Assert.True(stage.Until(() => lid.State == LidState.Open, 3), $"the lid is {lid.State}");
    }

    [Fact]
    public void A_hinged_lid_opened_ninety_degrees_takes_six_tenths_of_a_second_to_close()
    {
        using var stage = new PackingStage();
        var rig = PackingStage.SpawnJson(Rig(Kind.Hinged)).transform;
        var lid = rig.Find("Lid")!.GetComponent<LidBehaviour>()!;
        rig.Find("Earlier")!.GetComponent<LidBehaviour>()!.CloseImmediate(null);
        stage.Seconds(0.1);
        // Minus one means not closed yet; stage time is never negative, so the wait below can test
        // for zero or more.
        double closedAt = -1;
        lid.Closed += () => closedAt = stage.Host.Now;
        double start = stage.Host.Now;
        lid.Close(null);
        Assert.True(stage.Until(() => closedAt >= 0, 2));
        // The tween starts counting on the frame after the request.
        Assert.InRange(closedAt - start, 0.6, 0.6 + 2 * PackingStage.FrameTime);
        // Exactly zero, with no tolerance: the lid has to finish on its closed rotation and not
        // merely near it.
        Assert.Equal(0f, LidBehaviour.AngleBetween(lid.transform.localRotation, Quaternion.Identity));
    }

    [Fact]
    public void The_state_event_only_reports_real_changes()
    {
        using var stage = new PackingStage();
        var rig = PackingStage.SpawnJson(Rig(Kind.Hinged)).transform;
        var lid = rig.Find("Lid")!.GetComponent<LidBehaviour>()!;
        rig.Find("Earlier")!.GetComponent<LidBehaviour>()!.CloseImmediate(null);
        stage.Seconds(0.1);
        var watch = new Watch(lid);
        lid.Close(null);
        stage.Seconds(0.2);
        // Asked again 0.2 s into a swing of 0.6 s. The lid is already closing, so the repeat must
        // neither report Closing again nor restart the movement in a way that adds states.
        lid.Close(null);
        stage.Seconds(1);
        Assert.Equal(new[] { LidState.Closing, LidState.Closed }, watch.States);
    }
}
