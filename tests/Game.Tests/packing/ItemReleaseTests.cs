/*
 * Checks what becomes of an item between being taken and coming to rest in a slot or on the table.
 * Some tests carry items with the simulated player on the FixtureFries level; others call
 * OnGrabbed and OnReleased on an item directly, without a hand. ValidSlot links the two halves: it
 * names the slot the item would go to if let go now, it changes as the item moves or the slot
 * fills, and release either places the item there or lets it fall.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class ItemReleaseTests
{
    /// <summary>
    /// Three ways of having no valid slot at release: the slot is for another item type, it is
    /// already packed, or the item has moved away from it.
    /// </summary>
    public enum Over { WrongTypeSlot, PackedSlot, LeftTheSlotBeforeLettingGo }

    [Theory]
    [InlineData(Over.WrongTypeSlot)]
    [InlineData(Over.PackedSlot)]
    [InlineData(Over.LeftTheSlotBeforeLettingGo)]
    public void An_item_let_go_anywhere_but_over_a_slot_that_takes_it_falls(Over over)
    {
        using var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureFries");
        stage.Frames(5);
        stage.SettleCamera();
        var player = new PackingPlayer(stage);
        var root = level.transform;
        var left = root.Find("FriesBox/FriesSlotLeft")!.GetComponent<ItemSlotBehaviour>()!;
        var fries = root.Find("Fries2")!.GetComponent<ItemBehaviour>()!;
        var burger = root.Find("Burger")!.GetComponent<ItemBehaviour>()!;
        var item = fries;

        switch (over)
        {
            case Over.WrongTypeSlot:
                item = burger;
                player.PickUp(burger);
                // The burger is held exactly where the fries would be accepted, so only its type
                // can keep the slot from becoming valid.
                player.HoldOver(left.Seat.position);
                break;
            case Over.PackedSlot:
                // Packs the first fries through normal play, then brings the second of the same
                // type over the slot, so occupancy alone is tested.
                player.Pack(root.Find("Fries1")!.GetComponent<IItem>()!, left);
                player.PickUp(fries);
                player.HoldOver(left.Seat.position);
                break;
            case Over.LeftTheSlotBeforeLettingGo:
                player.PickUp(fries);
                player.HoldOver(left.Seat.position);
                // Confirms that the slot was valid first; without this the case would pass even if
                // the item had never reached it. The next move takes it 1.5 units away along Z.
                Assert.Same(left, fries.ValidSlot);
                player.HoldOver(left.Seat.position + new Vector3(0, 0, -1.5f));
                break;
        }
        // Checked before letting go: the decision is already made while the item hovers, and
        // release only acts on it.
        Assert.Null(item.ValidSlot);
        float heightBefore = item.transform.position.Y;
        player.Release();
        stage.Seconds(1.5);

        Assert.False(item.HasPlaced);
        var body = item.GetComponent<Rigidbody>()!;
        // A held or placed item may be kept out of the physics, so a falling one must be dynamic,
        // under gravity and solid again. The height check then shows that it really dropped, by
        // more than 0.3 units.
        Assert.False(body.isKinematic);
        Assert.True(body.useGravity);
        Assert.False(item.GetComponent<Collider>()!.isTrigger);
        Assert.True(item.transform.position.Y < heightBefore - 0.3f, "the item should have dropped");
    }

    [Fact]
    public void Passing_over_a_neighbouring_slot_keeps_the_slot_under_the_item()
    {
        using var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureFries");
        stage.Frames(5);
        stage.SettleCamera();
        var player = new PackingPlayer(stage);
        var root = level.transform;
        var left = root.Find("FriesBox/FriesSlotLeft")!.GetComponent<ItemSlotBehaviour>()!;
        var right = root.Find("FriesBox/FriesSlotRight")!.GetComponent<ItemSlotBehaviour>()!;
        var fries = root.Find("Fries2")!.GetComponent<ItemBehaviour>()!;

        player.PickUp(fries);
        player.HoldOver(right.Seat.position);
        Assert.Same(right, fries.ValidSlot);
        // Moving straight from one free slot to the next must switch the valid slot; holding on to
        // the first would pack the item in the box's wrong place.
        player.HoldOver(left.Seat.position);
        Assert.Same(left, fries.ValidSlot);
        player.Release();
        Assert.True(stage.Until(() => left.IsPacked, 1));
        Assert.False(right.IsPacked);
    }

    [Fact]
    public void A_slot_filled_while_an_item_hovers_over_it_is_not_handed_to_that_item_on_release()
    {
        using var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureFries");
        stage.Frames(5);
        stage.SettleCamera();
        var player = new PackingPlayer(stage);
        var root = level.transform;
        var left = root.Find("FriesBox/FriesSlotLeft")!.GetComponent<ItemSlotBehaviour>()!;
        var first = root.Find("Fries1")!.GetComponent<ItemBehaviour>()!;
        var fries = root.Find("Fries2")!.GetComponent<ItemBehaviour>()!;

        player.PickUp(fries);
        player.HoldOver(left.Seat.position);
        Assert.Same(left, fries.ValidSlot);
        // Another item lands in the slot meanwhile.
        left.Place(first, null);
        Assert.True(stage.Until(() => left.IsPacked, 2));

        // The fries have not moved since the slot was valid, so the slot being packed is what must
        // clear it. Otherwise release would put two items in one slot.
        Assert.Null(fries.ValidSlot);
        player.Release();
        stage.Seconds(1.5);
        Assert.False(fries.HasPlaced);
        Assert.Same(first, left.CurrentItem);
    }

    [Fact]
    public void An_item_over_two_slots_at_once_that_moves_off_one_keeps_the_other()
    {
        using var stage = new PackingStage();
        // Two watch slots whose columns overlap in the middle.
        var pair = PackingStage.SpawnJson("""
            { "name": "Pair", "children": [
              { "template": "Slots/Slot", "name": "A", "position": [-0.2, 0, 0], "components": [ { "type": "ItemSlotBehaviour", "_itemType": "AppleWatch" } ] },
              { "template": "Slots/Slot", "name": "B", "position": [0.2, 0, 0], "components": [ { "type": "ItemSlotBehaviour", "_itemType": "AppleWatch" } ] } ] }
            """).transform;
        var a = pair.Find("A")!.GetComponent<ItemSlotBehaviour>()!;
        var b = pair.Find("B")!.GetComponent<ItemSlotBehaviour>()!;
        // Whichever of the two the physics reports last, moving off it must leave the other.
        foreach (var keep in new[] { a, b })
        {
            // Starts high up and away from both slots, so the overlap begins only with the move
            // below.
            var watch = PackingStage.Spawn<ItemBehaviour>("Items/Watch", new Vector3(0, 5, 3));
            watch.OnGrabbed();
            stage.Frames(2);
            watch.transform.position = new Vector3(0, 1.2f, 0);
            // Overlaps are reported as physics steps run, so the new position needs a short while
            // before ValidSlot can be trusted to reflect it.
            stage.Seconds(0.1);
            Assert.NotNull(watch.ValidSlot);
            // Moves outward by 0.2 from the slot to keep: A at -0.2 puts the watch at -0.4, B at
            // 0.2 puts it at 0.4. That leaves the other slot's column while staying in this one's.
            watch.transform.position = keep.transform.position + new Vector3(MathF.Sign(keep.transform.position.X) * 0.2f, 1.2f, 0);
            stage.Seconds(0.1);
            Assert.Same(keep, watch.ValidSlot);
            // The next pass needs both slots free of the old watch, and the frames let its removal
            // take effect.
            Scene.Destroy(watch.gameObject);
            stage.Frames(2);
        }
    }

    [Fact]
    public void Taking_an_item_restores_its_starting_rotation_and_scale_at_once()
    {
        using var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureWatch");
        stage.Frames(5);
        var watch = level.transform.Find("Watch")!.GetComponent<ItemBehaviour>()!;
        var startRotation = watch.transform.rotation;
        var startScale = watch.transform.localScale;
        watch.transform.rotation = Mathf.Euler(0, 40, 20);
        watch.transform.localScale = new Vector3(1.3f);
        stage.Frames(1);

        watch.OnGrabbed();
        // Two unit quaternions for the same rotation have a dot product of 1, so this allows only
        // rounding. No frame runs after OnGrabbed, so a gradual return would fail.
        Assert.True(Quaternion.Dot(startRotation, watch.transform.rotation) > 0.9999f);
        Assert.Equal(startScale, watch.transform.localScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_placed_item_squashes_to_four_fifths_and_settles_at_its_own_world_size(float boxScale)
    {
        using var stage = new PackingStage();
        var box = PackingStage.SpawnJson("""
            { "name": "Scaled", "children": [
              { "template": "Slots/Slot", "name": "Slot", "components": [ { "type": "ItemSlotBehaviour", "_itemType": "AppleWatch" } ] } ] }
            """, new Vector3(0, 0.5f, 0));
        box.transform.localScale = new Vector3(boxScale);
        var slot = box.transform.Find("Slot")!.GetComponent<ItemSlotBehaviour>()!;
        var watch = PackingStage.Spawn<ItemBehaviour>("Items/Watch", new Vector3(0, 1.5f, 0));
        watch.OnGrabbed();
        stage.Seconds(0.1);
        Assert.Same(slot, watch.ValidSlot);

        watch.OnReleased();
        // Local scale that cancels the box's scale, giving a world size of one. A box scale of 2
        // gives 0.5 with a squash to 0.4; a box scale of 0.5 gives 2 with a squash to 1.6.
        var target = Vector3.One / boxScale;
        float lowest = float.MaxValue;
        double lowestAt = 0, start = stage.Host.Now;
        // Samples the scale for 1.2 s, well past the 0.7 s the placing takes. The strict
        // comparison keeps the time at which the smallest value was first reached.
        stage.Until(() =>
        {
            if (watch.transform.localScale.X < lowest)
            {
                lowest = watch.transform.localScale.X;
                lowestAt = stage.Host.Now - start;
            }
            return stage.Host.Now - start > 1.2;
        }, 2);
        // Fly in (0.2 s), settle into the seat (0.2 s), squash (0.2 s), grow back (0.1 s).
        Assert.InRange(lowestAt, 0.55, 0.7);
        Assert.Equal(0.8f * target.X, lowest, 2);
        Assert.Equal(target.X, watch.transform.localScale.X, 4);
        // The world scale is checked as well, since a correct local scale under the wrong parent
        // would still show the item at the wrong size.
        Assert.Equal(1f, watch.transform.lossyScale.X, 4);
    }
}
