/*
 * Checks the ghost that shows where a held product would land. A simulated player carries a strap
 * and then a watch over the places of one box, and after each move the test reads the cue's
 * CuedSlot and Ghost. The strap comes first, while the watch's place is still empty, because its
 * own place must then give no cue. The watch follows through hover, moving away, return and
 * release, and the shadow flags of watch and box are checked on the way.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Game.Tests.Packing;
using Snugfit.Engine;

namespace Game.Tests.Feedback;

public class TargetCueTests
{
    [Fact]
    public void Only_the_place_a_release_would_fill_shows_the_ghost_and_it_goes_with_the_release()
    {
        using var stage = new PackingStage();
        var level = stage.LoadLevel("FixtureWatch").transform;
        stage.Frames(2);
        stage.SettleCamera();
        var player = new PackingPlayer(stage);
        var cue = level.GetComponentInChildren<TargetCueBehaviour>()!;
        var watch = level.Find("Watch")!.GetComponent<ItemBehaviour>()!;
        var strap = level.Find("Strap")!.GetComponent<ItemBehaviour>()!;
        var watchSlot = level.Find("Box/WatchSlot")!.GetComponent<ItemSlotBehaviour>()!;
        var strapSlot = level.Find("Box/StrapSlot")!.GetComponent<ItemSlotBehaviour>()!;

        // The strap waits for the watch: over its own place it shows nothing yet.
        player.PickUp(strap);
        player.HoldOver(strapSlot.Seat.position);
        Assert.Null(cue.CuedSlot);
        // Either state will do here: no ghost has been made yet, or one exists but is hidden.
        Assert.True(cue.Ghost == null || !cue.Ghost.activeInHierarchy);
        player.HoldOver(watchSlot.Seat.position);
        Assert.Null(cue.CuedSlot);
        // The strap is put down away from the box, so it neither fills a place nor stays in the
        // hand when the watch is picked up.
        player.HoldOver(OpenTable);
        player.Release();
        player.WaitUntilReady();
        stage.Seconds(1);

        player.PickUp(watch);
        player.HoldOver(watchSlot.Seat.position);
        Assert.Same(watchSlot, cue.CuedSlot);
        var ghost = cue.Ghost!;
        Assert.True(ghost.activeInHierarchy);
        Assert.True(ghost.transform.IsChildOf(watchSlot.Seat));
        var parts = ghost.GetComponentsInChildren<MeshRenderer>();
        // The ghost must have one renderer for each of the watch's own. The hand holding the watch
        // hangs under it too, so its renderers are left out of the count.
        Assert.Equal(watch.GetComponentsInChildren<MeshRenderer>().Count(r => watch.HeldHand == null || !r.transform.IsChildOf(watch.HeldHand.transform)), parts.Length);
        // See-through but visible: neither fully clear nor solid.
        Assert.All(parts, p => Assert.InRange(p.drawColor.a, 0.05f, 0.9f));
        Assert.All(parts, p => Assert.False(p.castShadowBlob));
        // The held watch takes no shadow; the box under it does.
        Assert.All(watch.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.receiveShadowBlobs));
        var box = level.Find("Box")!.GetComponent<MainBoxBehaviour>()!;
        Assert.Contains(box.GetComponentsInChildren<MeshRenderer>(), r => r.receiveShadowBlobs);
        Assert.All(box.Lid!.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.receiveShadowBlobs));

        player.HoldOver(OpenTable);
        Assert.Null(cue.CuedSlot);
        // Moving away only hides the ghost, and this reference to it stays usable; after the
        // release below, the cue holds no ghost at all.
        Assert.False(ghost.activeInHierarchy);
        player.HoldOver(watchSlot.Seat.position);
        Assert.Same(watchSlot, cue.CuedSlot);
        player.Release();
        stage.Frames(2);
        Assert.Null(cue.Ghost);
        Assert.True(stage.Until(() => watchSlot.IsPacked, 2));
        // Once packed, the watch takes shadows again, so the held state must not stick to its
        // renderers.
        Assert.All(watch.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.receiveShadowBlobs));
    }

    /// <summary>A point on the open table, away from every box.</summary>
    private static readonly System.Numerics.Vector3 OpenTable = new(-1.7f, 0f, -2.1f);
}
