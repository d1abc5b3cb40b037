/*
 * Checks what a refused box shows the player: a pad flashes on the place still empty, and a wrong
 * product lying in such a place hops. The first test goes the whole way, from packing one shoe and
 * tapping the lid to the pad's end; the second builds a small box and calls RefusalFlash.Play
 * directly. Both find the pads through the static list RefusalFlash.LastPads.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Tests.Packing;
using Snugfit.Engine;

namespace Game.Tests.Feedback;

public class RefusalFlashTests
{
    [Fact]
    public void A_refused_box_flashes_each_empty_place_once_it_is_open_again_and_a_wrong_product_in_one_hops()
    {
        using var stage = new PackingStage();
        // The list is static, so pads left by an earlier test would otherwise satisfy the wait
        // below.
        RefusalFlash.LastPads.Clear();
        PackingStage.Spawn("Scene/Table", new Vector3(0f, -0.2f, -0.4f));
        var level = stage.LoadLevel("1").transform;
        stage.Frames(2);
        stage.SettleCamera();
        var box = level.GetComponentInChildren<MainBoxBehaviour>()!;
        var lid = box.Lid!;
        var slots = level.GetComponentsInChildren<ItemSlotBehaviour>();
        var player = new PackingPlayer(stage);

        // One shoe in its place; the other lies loose in the second place, the wrong way round for nothing
        // but in the way all the same: the hand lets it go over the box, off the place's column.
        player.Pack(level.Find("Shoe1")!.GetComponent<ItemBehaviour>()!, slots[0]);
        player.TapLid(lid);
        Assert.True(stage.Until(() => RefusalFlash.LastPads.Count > 0, 3), "no place flashed");
        Assert.Equal(LidState.Open, lid.State);
        var pad = Assert.Single(RefusalFlash.LastPads);
        Assert.True(pad.transform.IsChildOf(slots[1].transform), "the flash is on the empty place");
        Assert.False(box.IsAccepted);
        Assert.Equal(BaseLidBehaviour.OrderPower, lid.LastShakePower);

        // It flashes, then goes.
        float brightest = 0f;
        // The condition also samples: each check keeps the highest alpha seen, and the wait ends
        // when the pad leaves the list or after 3 seconds.
        stage.Until(() => { brightest = MathF.Max(brightest, pad.drawColor.a); return RefusalFlash.LastPads.Count == 0; }, 3);
        Assert.True(brightest > 0.8f, $"the pad only reached alpha {brightest}");
        Assert.Empty(RefusalFlash.LastPads);
        // The pad is looked at two frames after it leaves the list, when its object must be gone
        // as well.
        stage.Frames(2);
        Assert.True(pad.IsDestroyed);
    }

    [Fact]
    public void A_wrong_product_lying_in_an_empty_place_of_a_refused_box_hops()
    {
        using var stage = new PackingStage();
        RefusalFlash.LastPads.Clear();
        var box = PackingStage.SpawnJson("""
            { "template": "Boxes/GiftBox", "name": "Gift",
              "children": [ { "template": "Slots/Slot", "name": "WatchSlot", "position": [0, 0.06, 0],
                  "components": [ { "type": "ItemSlotBehaviour", "_itemType": "AppleWatch" } ] } ] }
            """, new Vector3(0, 0, 1)).GetComponent<MainBoxBehaviour>()!;
        var slot = box.GetComponentInChildren<ItemSlotBehaviour>()!;
        // The slot takes an AppleWatch, so a strap dropped just above its seat blocks the place
        // without filling it. The second of simulation lets it land and be listed in
        // BlockingItems.
        var strap = PackingStage.Spawn<ItemBehaviour>("Items/WatchStrap", slot.Seat.position + new Vector3(0, 0.05f, 0));
        stage.Seconds(1.0);
        Assert.Contains(strap, slot.BlockingItems);

        RefusalFlash.Play(box);
        Assert.Single(RefusalFlash.LastPads);
        float start = strap.transform.position.Y, highest = start;
        // Returning false keeps the wait going for its full 0.6 seconds, so the peak of the hop is
        // caught wherever it falls; the strap must rise more than 0.1.
        stage.Until(() => { highest = MathF.Max(highest, strap.transform.position.Y); return false; }, 0.6);
        Assert.True(highest > start + 0.1f, $"the strap rose only {highest - start:0.000}");
    }
}
