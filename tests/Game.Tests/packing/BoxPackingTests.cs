/*
 * Plays out packing on a headless stage: items are dropped into slots, lids are closed, and the
 * boxes are asked whether they are packed and accepted. Most tests build a Rig, which holds a gift
 * box, an earbuds case and the loose items, and move things with Drop. State changes only as the
 * stage advances time, so waits stand between an action and the check of its result. Rig listens
 * to a static event, so each test that builds one calls Detach in a finally block.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class BoxPackingTests
{
    // A gift box with a place for the watch and one for the earbuds case.
    private const string GiftWithCase = """
        { "template": "Boxes/GiftBox", "name": "Gift",
          "children": [
            { "template": "Slots/Slot", "name": "WatchSlot", "position": [-0.55, 0.06, 0],
              "components": [ { "type": "ItemSlotBehaviour", "_itemType": "AppleWatch" } ] },
            { "template": "Slots/Slot", "name": "CaseSlot", "position": [0.55, 0.06, 0],
              "components": [ { "type": "ItemSlotBehaviour", "_itemType": "AirpodsBox" }, { "type": "BoxCollider", "size": [0.6, 3.0, 0.4] } ] } ] }
        """;

    /// <summary>Takes the item, holds it over the slot's seat long enough to be noticed, and lets go.</summary>
    private static void Drop(PackingStage stage, IItem item, ItemSlotBehaviour slot)
    {
        // The order matters: the item is grabbed, moved above the seat, given 0.1 seconds there so
        // that the slot can notice it, and only then released. The closing half second leaves time
        // for it to settle before the next action.
        item.OnGrabbed();
        item.transform.position = slot.Seat.position + new Vector3(0, 1.2f, 0);
        stage.Seconds(0.1);
        item.OnReleased();
        Assert.True(stage.Until(() => slot.IsPacked, 1), $"{slot.name} did not take {((Component)item).name}");
        stage.Seconds(0.5);
    }

    /// <summary>
    /// Shared starting scene with everything loose: the case and the items lie outside the gift
    /// box, and each test decides what goes in.
    /// </summary>
    private sealed class Rig
    {
        public readonly Transform Gift;
        public readonly MainBoxBehaviour Box;
        public readonly AirpodsBoxBehaviour Case;
        public readonly ItemBehaviour Watch, Left, Right;
        /// <summary>
        /// Counts LidClosed events, so a test can tell one acceptance from none or from a repeated
        /// one.
        /// </summary>
        public int Accepted;

        public Rig(PackingStage stage)
        {
            Gift = PackingStage.SpawnJson(GiftWithCase, new Vector3(0, 0, 1)).transform;
            Box = Gift.GetComponent<MainBoxBehaviour>()!;
            Case = PackingStage.Spawn<AirpodsBoxBehaviour>("Boxes/EarbudsCase", new Vector3(1.5f, 0f, -1f));
            Watch = PackingStage.Spawn<ItemBehaviour>("Items/Watch", new Vector3(-1f, 0f, -1f));
            Left = PackingStage.Spawn<ItemBehaviour>("Items/EarbudLeft", new Vector3(0f, 0f, -1.5f));
            Right = PackingStage.Spawn<ItemBehaviour>("Items/EarbudRight", new Vector3(0.5f, 0f, -1.5f));
            MainBoxBehaviour.LidClosed += OnAccepted;
            stage.Seconds(0.2);
        }

        private void OnAccepted() => Accepted++;

        /// <summary>
        /// Must run at the end of the test, because the static event would otherwise keep this rig
        /// subscribed and count closings from later tests.
        /// </summary>
        public void Detach() => MainBoxBehaviour.LidClosed -= OnAccepted;

        public ItemSlotBehaviour Slot(Transform root, string path) => root.Find(path)!.GetComponent<ItemSlotBehaviour>()!;
    }

    /// <summary>
    /// The order of the values is used: a comparison with WatchAndOpenCase selects that value and
    /// the two after it as the cases where the earbuds case goes in.
    /// </summary>
    public enum Content { Nothing, WatchOnly, WatchAndOpenCase, WatchAndClosedEmptyCase, WatchAndClosedFullCase }

    [Theory]
    [InlineData(Content.Nothing, false)]
    [InlineData(Content.WatchOnly, false)]
    [InlineData(Content.WatchAndOpenCase, false)]
    [InlineData(Content.WatchAndClosedEmptyCase, false)]
    [InlineData(Content.WatchAndClosedFullCase, true)]
    public void Closing_the_main_box_accepts_only_a_full_box_with_every_lid_closed(Content content, bool accepted)
    {
        using var stage = new PackingStage();
        var rig = new Rig(stage);
        try
        {
            if (content != Content.Nothing) Drop(stage, rig.Watch, rig.Slot(rig.Gift, "WatchSlot"));
            if (content == Content.WatchAndClosedFullCase)
            {
                Drop(stage, rig.Left, rig.Slot(rig.Case.transform, "LeftBudSlot"));
                Drop(stage, rig.Right, rig.Slot(rig.Case.transform, "RightBudSlot"));
            }
            // The case is closed while it still stands outside, so the main box receives it with
            // its lid already shut.
            if (content is Content.WatchAndClosedEmptyCase or Content.WatchAndClosedFullCase)
            {
                rig.Case.Lid!.Close(null);
                stage.Seconds(1.2);
                Assert.True(rig.Case.Lid.IsClosed);
            }
            if (content >= Content.WatchAndOpenCase) Drop(stage, rig.Case, rig.Slot(rig.Gift, "CaseSlot"));

            var lid = rig.Box.Lid!;
            lid.Close(null);
            // The lid starts out Open, which would satisfy the wait below at once, so it first
            // gets a second to move. A refused lid then returns to Open, while an accepted one
            // rests at Closed.
            stage.Seconds(1.0);
            Assert.True(stage.Until(() => lid.State is LidState.Open or LidState.Closed, 3));
            stage.Seconds(0.5);

            Assert.Equal(accepted, rig.Box.IsAccepted);
            Assert.Equal(accepted ? 1 : 0, rig.Accepted);
            Assert.Equal(accepted ? LidState.Closed : LidState.Open, lid.State);
            // Acceptance locks the lid, whereas a refusal leaves it usable so the player can try
            // again.
            Assert.Equal(!accepted, lid.IsEnabled);
            // A refused closing is recognised by the strength of the last shake, which has to be
            // OrderPower.
            if (!accepted) Assert.Equal(BaseLidBehaviour.OrderPower, lid.LastShakePower);
        }
        finally
        {
            rig.Detach();
        }
    }

    [Fact]
    public void A_packed_inner_box_brings_its_own_slots_into_the_outer_box_count()
    {
        using var stage = new PackingStage();
        var rig = new Rig(stage);
        try
        {
            Drop(stage, rig.Watch, rig.Slot(rig.Gift, "WatchSlot"));
            Drop(stage, rig.Case, rig.Slot(rig.Gift, "CaseSlot"));
            // Both of the box's own slots are full, but the case's two are still empty.
            Assert.Equal(4, rig.Box.Slots.Length);
            // Slots are counted through the nested case: two of its own plus two for the buds make
            // four, and the box is packed only when all four are filled.
            Assert.False(rig.Box.IsPacked);
            Drop(stage, rig.Left, rig.Slot(rig.Case.transform, "LeftBudSlot"));
            Drop(stage, rig.Right, rig.Slot(rig.Case.transform, "RightBudSlot"));
            Assert.True(rig.Box.IsPacked);
            // The count covers the gift box's own lid and the lid of the case packed inside it.
            Assert.Equal(2, rig.Box.Lids.Count);
        }
        finally
        {
            rig.Detach();
        }
    }

    /// <summary>
    /// With no slots and no lids there is nothing left to fill or close, so both questions are
    /// answered with true.
    /// </summary>
    [Fact]
    public void A_box_without_slots_is_packed_and_without_lids_has_them_all_closed()
    {
        using var stage = new PackingStage();
        var bare = PackingStage.SpawnJson("""{ "name": "Bare", "components": [ { "type": "InnerBoxBehaviour", "_type": "AppleWatchCableBox" } ] }""")
            .GetComponent<InnerBoxBehaviour>()!;
        stage.Frames(1);
        Assert.Empty(bare.Slots);
        Assert.True(bare.IsPacked);
        Assert.True(bare.AllLidsClosed);
    }

    [Fact]
    public void Placing_an_item_in_an_inner_box_stops_them_colliding_and_taking_it_out_restores_it()
    {
        using var stage = new PackingStage();
        var box = PackingStage.Spawn<InnerBoxBehaviour>("Boxes/CableBox", new Vector3(0, 0f, 0));
        var cable = PackingStage.Spawn<ItemBehaviour>("Items/WatchCable", new Vector3(1, 0f, 0));
        stage.Seconds(0.2);
        var boxCollider = box.GetComponent<Collider>()!;
        var cableCollider = cable.GetComponent<Collider>()!;
        // Establishes that the pair collides beforehand; without this the later checks could pass
        // on a pair that was ignored from the start.
        Assert.False(Physics.GetIgnoreCollision(boxCollider, cableCollider));

        Drop(stage, cable, box.transform.Find("CableSlot")!.GetComponent<ItemSlotBehaviour>()!);
        Assert.True(Physics.GetIgnoreCollision(boxCollider, cableCollider));
        int packed = 0;
        // Subscribed after the drop, so the event from packing the cable is not counted and the
        // counter shows only what removal raises.
        box.Packed += _ => packed++;

        cable.OnGrabbed();
        // No time passes between the grab and these checks, so collision and packed state must be
        // updated within OnGrabbed itself.
        Assert.False(Physics.GetIgnoreCollision(boxCollider, cableCollider));
        Assert.False(box.IsPacked);
        Assert.Equal(0, packed);
    }

    [Fact]
    public void A_full_earbuds_case_turns_to_its_display_pose_when_closed_and_keeps_it()
    {
        using var stage = new PackingStage();
        var rig = new Rig(stage);
        try
        {
            // DisplayPose is a child of the case and turns with it, so its world rotation has to
            // be stored before the case moves.
            var display = rig.Case.transform.Find("DisplayPose")!.rotation;
            Drop(stage, rig.Left, rig.Slot(rig.Case.transform, "LeftBudSlot"));
            Drop(stage, rig.Right, rig.Slot(rig.Case.transform, "RightBudSlot"));
            rig.Case.Lid!.Close(null);
            Assert.True(stage.Until(() => rig.Case.Lid.IsClosed, 2));
            Assert.False(rig.Case.Lid.IsEnabled);
            // A quarter of a second falls inside the half-second turn. The further 0.35 seconds
            // bring the total to 0.6, just past its end.
            stage.Seconds(0.25);
            Assert.True(Quaternion.Dot(display, rig.Case.transform.rotation) < 0.9999f, "the turn takes half a second");
            stage.Seconds(0.35);
            // A quaternion and its negative describe the same rotation, so the absolute value of
            // the dot product is compared with one.
            Assert.True(MathF.Abs(Quaternion.Dot(display, rig.Case.transform.rotation)) > 0.9999f);

            // The rotation is disturbed by hand, and grabbing the case must bring the display pose
            // back without a frame passing.
            rig.Case.transform.rotation = Quaternion.Identity;
            rig.Case.OnGrabbed();
            Assert.True(MathF.Abs(Quaternion.Dot(display, rig.Case.transform.rotation)) > 0.9999f);
        }
        finally
        {
            rig.Detach();
        }
    }

    [Fact]
    public void An_earbuds_case_closed_before_it_is_full_stays_closed_and_can_be_opened_again()
    {
        using var stage = new PackingStage();
        var rig = new Rig(stage);
        try
        {
            var start = rig.Case.transform.rotation;
            Drop(stage, rig.Left, rig.Slot(rig.Case.transform, "LeftBudSlot"));
            rig.Case.Lid!.Close(null);
            Assert.True(stage.Until(() => rig.Case.Lid.IsClosed, 2));
            // One second is longer than the display turn, so a case that wrongly started turning
            // or reopening would show it by now.
            stage.Seconds(1);
            Assert.True(rig.Case.Lid.IsClosed);
            // With only one bud inside, the lid stays enabled, unlike that of a full case, which
            // locks on closing.
            Assert.True(rig.Case.Lid.IsEnabled);
            Assert.True(MathF.Abs(Quaternion.Dot(start, rig.Case.transform.rotation)) > 0.9999f);
        }
        finally
        {
            rig.Detach();
        }
    }
}
