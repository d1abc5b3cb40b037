/*
 * Tests when a slot accepts an item and when it reports itself packed. A JSON scene gives the slot
 * named Subject one neighbour or lid for each rule; Rig spawns it and MetRules brings it to a
 * state where every rule holds. A test then breaks one thing, lets the stage run, and reads
 * ItemCanBePlaced again. Time must pass after each change before the answer is read, because moves
 * and collision detection run with the stage. The last test follows a single placement through its
 * two moves and the release after it.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class SlotRulesTests
{
    // A slot under test with one neighbour or lid for each of its rules, all met at the start: the
    // slot that must be packed and the previous slot hold an item, the slot that must stay empty is
    // empty, the lid that must be closed is closed and the one that must be open is open.
    private static string RuleBox(bool previousRequired) => $$"""
        {
          "name": "RuleBox",
          "children": [
            { "name": "Subject", "layer": 10,
              "components": [
                { "type": "ItemSlotBehaviour", "_itemType": "AppleWatch", "_invalidItemDetector": { "ref": "Subject/Watch" },
                  "_initPosition": { "ref": "Subject" }, "_finalPosition": { "ref": "Subject" },
                  "_slotsShouldBeUnpacked": [ { "ref": "MustBeEmpty" } ], "_slotsShouldBePacked": [ { "ref": "MustBeFull" } ],
                  "_previousSlotsRequired": {{(previousRequired ? "true" : "false")}}, "_previousSlots": [ { "ref": "Previous" } ],
                  "_lidsShouldBeClosed": [ { "ref": "MustBeClosed" } ], "_lidsShouldBeOpened": [ { "ref": "MustBeOpen" } ] },
                { "type": "BoxCollider", "isTrigger": true, "center": [0, 1, 0], "size": [0.5, 2, 0.5] } ],
              "children": [ { "name": "Watch", "layer": 11, "components": [ { "type": "CollisionDetector" }, { "type": "BoxCollider", "isTrigger": true, "size": [0.5, 0.3, 0.5] } ] } ] },
            { "name": "MustBeEmpty", "position": [2, 0, 0], "components": [ { "type": "ItemSlotBehaviour", "_itemType": "Burger", "_initPosition": { "ref": "MustBeEmpty" }, "_finalPosition": { "ref": "MustBeEmpty" } } ] },
            { "name": "MustBeFull", "position": [4, 0, 0], "components": [ { "type": "ItemSlotBehaviour", "_itemType": "Burger", "_initPosition": { "ref": "MustBeFull" }, "_finalPosition": { "ref": "MustBeFull" } } ] },
            { "name": "Previous", "position": [6, 0, 0], "components": [ { "type": "ItemSlotBehaviour", "_itemType": "Burger", "_initPosition": { "ref": "Previous" }, "_finalPosition": { "ref": "Previous" } } ] },
            { "name": "MustBeClosed", "position": [0, 0, 4], "components": [ { "type": "LidBehaviour", "_angle": 90 } ] },
            { "name": "MustBeOpen", "position": [0, 0, 6], "components": [ { "type": "LidBehaviour", "_angle": 90 } ] }
          ]
        }
        """;

    /// <summary>
    /// Names the one change made to a scene that starts with its rules met. Nothing is the control
    /// case, and the last two values are changes the slot must tolerate.
    /// </summary>
    public enum Break
    {
        Nothing,
        SlotItselfPacked,
        EmptySlotFilled,
        FullSlotEmptied,
        PreviousSlotEmptied,
        ClosedLidOpen,
        OpenLidClosed,
        WrongItemInTheWay,
        RightItemInTheWay,
        PlacedWrongItemInTheWay,
    }

    /// <summary>
    /// Holds one spawned copy of the rule scene and finds its slots and lids by object name, so the
    /// names passed in must match the JSON exactly.
    /// </summary>
    private sealed class Rig
    {
        public readonly PackingStage Stage;
        public readonly Transform Root;
        /// <summary>
        /// Two frames run before the rig is handed out, so tests only touch slots and lids that
        /// have already been through the frame loop. The flag reaches Subject alone; the other
        /// slots carry no rules.
        /// </summary>
        public Rig(PackingStage stage, bool previousRequired)
        {
            Stage = stage;
            Root = PackingStage.SpawnJson(RuleBox(previousRequired)).transform;
            stage.Frames(2);
        }
        public ItemSlotBehaviour Slot(string name) => Root.Find(name)!.GetComponent<ItemSlotBehaviour>()!;
        public LidBehaviour Lid(string name) => Root.Find(name)!.GetComponent<LidBehaviour>()!;
        /// <summary>
        /// Puts a placed stub one unit above the slot and starts the placement without a callback.
        /// The slot is not packed when this returns, so the caller must run the stage before
        /// relying on it. The neighbouring slots stand at least two units from Subject, whose
        /// detector box is 0.5 wide, so stubs of size 0.2 put there stay out of it.
        /// </summary>
        public StubItem Fill(string slot, ItemType type)
        {
            var s = Slot(slot);
            var item = StubItem.Create(type, s.transform.position + new Vector3(0, 1, 0), hasPlaced: true);
            s.Place(item, null);
            return item;
        }
    }

    /// <summary>
    /// Fills the two slots that must be packed and closes the one lid that must be closed.
    /// MustBeEmpty and MustBeOpen are left as spawned, which already satisfies their rules.
    /// </summary>
    private static Rig MetRules(PackingStage stage, bool previousRequired = true)
    {
        var rig = new Rig(stage, previousRequired);
        rig.Fill("MustBeFull", ItemType.Burger);
        rig.Fill("Previous", ItemType.Burger);
        rig.Lid("MustBeClosed").CloseImmediate(null);
        // Half a second outlasts both moves of a placement, so the filled slots count as packed by
        // now.
        stage.Seconds(0.5);
        // Guards the premise of the tests: if the slot refused items already here, a later False
        // would prove nothing about the rule that was broken.
        Assert.True(rig.Slot("Subject").ItemCanBePlaced);
        return rig;
    }

    [Theory]
    [InlineData(Break.Nothing, true)]
    [InlineData(Break.SlotItselfPacked, false)]
    [InlineData(Break.EmptySlotFilled, false)]
    [InlineData(Break.FullSlotEmptied, false)]
    [InlineData(Break.PreviousSlotEmptied, false)]
    [InlineData(Break.ClosedLidOpen, false)]
    [InlineData(Break.OpenLidClosed, false)]
    [InlineData(Break.WrongItemInTheWay, false)]
    [InlineData(Break.RightItemInTheWay, true)]
    [InlineData(Break.PlacedWrongItemInTheWay, true)]
    public void Each_rule_alone_decides_whether_an_item_may_be_dropped_in(Break broken, bool canBePlaced)
    {
        using var stage = new PackingStage();
        var rig = MetRules(stage);
        var subject = rig.Slot("Subject");
        // Each case changes a single thing, so a changed answer can only come from that rule.
        switch (broken)
        {
            // The item is of the right type and already placed, so it cannot count as a wrong item
            // in the way; the refusal has to come from the slot being packed.
            case Break.SlotItselfPacked: rig.Fill("Subject", ItemType.AppleWatch); break;
            case Break.EmptySlotFilled: rig.Fill("MustBeEmpty", ItemType.Burger); break;
            case Break.FullSlotEmptied: rig.Slot("MustBeFull").ReleaseItem(); break;
            case Break.PreviousSlotEmptied: rig.Slot("Previous").ReleaseItem(); break;
            case Break.ClosedLidOpen: rig.Lid("MustBeClosed").OpenImmediate(null); break;
            case Break.OpenLidClosed: rig.Lid("MustBeOpen").CloseImmediate(null); break;
            // The stub is created at the slot's own position, inside the detector box. This one
            // and the two below differ only in type and placed flag, which shows that a blocker
            // must be both of another type and not yet placed.
            case Break.WrongItemInTheWay: StubItem.Create(ItemType.Burger, subject.transform.position); break;
            case Break.RightItemInTheWay: StubItem.Create(ItemType.AppleWatch, subject.transform.position); break;
            case Break.PlacedWrongItemInTheWay: StubItem.Create(ItemType.Burger, subject.transform.position, hasPlaced: true); break;
        }
        // Gives a started placement time to finish and the detector time to notice a stub that has
        // just appeared.
        stage.Seconds(0.5);
        Assert.Equal(canBePlaced, subject.ItemCanBePlaced);
    }

    [Fact]
    public void Previous_slots_only_count_while_they_are_required()
    {
        using var stage = new PackingStage();
        var rig = MetRules(stage, previousRequired: false);
        // The same release makes the slot refuse items in the theory above, where the previous
        // slots are required. Here the flag is off, so it must change nothing.
        rig.Slot("Previous").ReleaseItem();
        stage.Frames(2);
        Assert.True(rig.Slot("Subject").ItemCanBePlaced);
    }

    [Fact]
    public void A_wrong_item_blocks_the_slot_until_it_is_taken_away()
    {
        using var stage = new PackingStage();
        var rig = MetRules(stage);
        var subject = rig.Slot("Subject");
        var wrong = StubItem.Create(ItemType.Burger, subject.transform.position);
        stage.Seconds(0.1);
        Assert.False(subject.ItemCanBePlaced);
        // The refusal must also name its cause: the list holds the very item that is in the way.
        Assert.Contains(wrong, subject.BlockingItems);

        // Three units along the depth axis clears the detector box, which reaches only 0.25 from
        // its centre, and the other objects stand elsewhere. The entry must go from the list
        // without the item being destroyed.
        wrong.transform.position += new Vector3(0, 0, -3);
        stage.Seconds(0.1);
        Assert.True(subject.ItemCanBePlaced);
        Assert.Empty(subject.BlockingItems);
    }

    [Fact]
    public void A_slot_counts_as_packed_at_the_end_of_the_first_move_and_remembers_its_last_item()
    {
        // The rules play no part here, so the scene is used as spawned and the placement goes into
        // MustBeEmpty.
        using var stage = new PackingStage();
        var rig = new Rig(stage, previousRequired: false);
        var slot = rig.Slot("MustBeEmpty");
        var placed = new List<IItem>();
        var released = new List<IItem>();
        slot.ItemPlaced += placed.Add;
        slot.ItemReleased += released.Add;
        // Starts one unit to the side and one above, so that the item has a real distance to
        // travel and its progress can be seen.
        var item = StubItem.Create(ItemType.Burger, slot.transform.position + new Vector3(1, 1, 0), hasPlaced: true);
        bool settled = false;
        slot.Place(item, () => settled = true);

        // The checks bracket two moves: at 0.15 s the first is still running, at 0.25 s it has
        // ended and the slot is packed, and at 0.5 s the second has ended as well.
        stage.Seconds(0.15);
        Assert.False(slot.IsPacked);
        stage.Seconds(0.1);
        Assert.True(slot.IsPacked);
        Assert.Equal(new IItem[] { item }, placed);
        // Packed and settled are separate moments: ItemPlaced has been raised once, but the
        // callback given to Place waits until the item rests at the slot's origin.
        Assert.False(settled);
        Assert.NotEqual(Vector3.Zero, item.transform.localPosition);
        stage.Seconds(0.25);
        Assert.True(settled);
        Assert.True(item.transform.localPosition.Length() < 1e-4f);

        // The grab is reported by the item, not the slot. The slot reacts to the item's Grabbed
        // event by unpacking and raising ItemReleased, yet CurrentItem still returns the item, so
        // it must not be used to tell whether the slot is full.
        item.OnGrabbed();
        Assert.False(slot.IsPacked);
        Assert.Equal(new IItem[] { item }, released);
        Assert.Same(item, slot.CurrentItem);
    }
}
