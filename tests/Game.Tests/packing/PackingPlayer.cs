using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

/// <summary>
/// Plays a level as a person would, with the simulated pointer only: press on an item, drag it over
/// its slot, let go; tap a lid. Screen points come from the camera; what to do comes from the board.
/// </summary>
internal sealed class PackingPlayer
{
    private readonly PackingStage _stage;

    public PackingPlayer(PackingStage stage) => _stage = stage;

    public HandBehaviour Hand => PackingBoard.Hand ?? throw new InvalidOperationException("no hand in play");

    public void WaitUntilReady(double maxSeconds = 10) =>
        Assert.True(_stage.Until(() => !PackingBoard.IsBusy, maxSeconds), "the hand never became ready");

    public Vector2 TouchPoint(Component target) =>
        PackingBoard.TouchPointOf(target) ?? throw new InvalidOperationException($"{target.name} is not on screen");

    /// <summary>Presses on the item and keeps the finger down; the item is in the hand once it has lifted.</summary>
    public void PickUp(IItem item)
    {
        WaitUntilReady();
        _stage.Pointer.Press(TouchPoint((Component)item));
        _stage.Frames(2);
        Assert.Same(item, Hand.CurrentItem);
        _stage.Seconds(0.3);
    }

    /// <summary>Drags the held item until it hangs over <paramref name="world"/> and the hand has caught up.</summary>
    public void HoldOver(Vector3 world)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            var aim = PackingBoard.HoldPointFor(world) ?? throw new InvalidOperationException("nothing is held");
            _stage.DragTo(aim, pass == 0 ? 24 : 4);
            _stage.Seconds(0.6);
        }
    }

    public void Release()
    {
        _stage.Pointer.Release();
        _stage.Frames(2);
    }

    /// <summary>Carries the item into the slot and waits until the slot counts it as packed.</summary>
    public void Pack(IItem item, ItemSlotBehaviour slot)
    {
        PickUp(item);
        HoldOver(slot.Seat.position);
        Assert.Same(slot, ValidSlotOf(item));
        Release();
        Assert.True(_stage.Until(() => slot.IsPacked, 2), $"{slot.name} never took {((Component)item).name}");
        WaitUntilReady();
    }

    public void TapLid(BaseLidBehaviour lid)
    {
        WaitUntilReady();
        _stage.Tap(TouchPoint(lid));
        Assert.True(_stage.Until(() => lid.State is LidState.Open or LidState.Closed, 4), $"{lid.name} never settled");
    }

    public static IItemSlot? ValidSlotOf(IItem item) => item switch
    {
        ItemBehaviour i => i.ValidSlot,
        InnerBoxBehaviour b => b.ValidSlot,
        _ => null,
    };
}
