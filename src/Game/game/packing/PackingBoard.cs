using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Helpers;

/// <summary>
/// A read-only view of the packing play in the running scene, for tools that play only through
/// the pointer (the autoplay bot, tests): what can be taken, where it fits now, which lids there
/// are and in which order they close, and the screen points to press at. Nothing here acts.
/// </summary>
public static class PackingBoard
{
    public static HandBehaviour? Hand => Scene.FindObjectOfType<HandBehaviour>();

    /// <summary>The main box not yet accepted, or null when every main box is closed for good.</summary>
    public static MainBoxBehaviour? OpenMainBox
    {
        get
        {
            foreach (var box in Scene.FindObjectsOfType<MainBoxBehaviour>())
                if (!box.IsAccepted) return box;
            return null;
        }
    }

    /// <summary>
    /// True while a touch would be ignored or land on a moving scene: the hand cools down or waits
    /// for a lid, the camera is between two views, or something is still being placed.
    /// </summary>
    public static bool IsBusy
    {
        get
        {
            var hand = Hand;
            if (hand == null || !hand.InputEnabled || hand.CurrentItem != null) return true;
            if (CameraController.IsBlending) return true;
            foreach (var lid in Scene.FindObjectsOfType<BaseLidBehaviour>())
                if (lid.State is LidState.Opening or LidState.Closing or LidState.Shaking) return true;
            return false;
        }
    }

    /// <summary>Every item in play that the hand may take now and that sits in no slot.</summary>
    public static void GetGrabbableItems(List<IItem> result)
    {
        result.Clear();
        foreach (var item in Scene.FindObjectsOfType<IItem>())
            if (item.CanBeGrabbed && !item.HasPlaced) result.Add(item);
    }

    public static void GetSlots(List<ItemSlotBehaviour> result)
    {
        result.Clear();
        result.AddRange(Scene.FindObjectsOfType<ItemSlotBehaviour>());
    }

    /// <summary>The slots whose rules let an item in right now.</summary>
    public static void GetOpenSlots(List<ItemSlotBehaviour> result)
    {
        result.Clear();
        foreach (var slot in Scene.FindObjectsOfType<ItemSlotBehaviour>())
            if (slot.ItemCanBePlaced) result.Add(slot);
    }

    /// <summary>An open slot that takes <paramref name="item"/>, not one inside the item itself.</summary>
    public static ItemSlotBehaviour? FindOpenSlotFor(IItem item)
    {
        foreach (var slot in Scene.FindObjectsOfType<ItemSlotBehaviour>())
            if (slot.Type == item.Type && slot.ItemCanBePlaced && !slot.transform.IsChildOf(item.transform)) return slot;
        return null;
    }

    /// <summary>
    /// The lids in play, each after the lids it waits for (<see cref="BaseLidBehaviour.LidsShouldBeClosed"/>),
    /// so closing them in this order never meets a refusal for order.
    /// </summary>
    public static void GetLidsInClosingOrder(List<BaseLidBehaviour> result)
    {
        result.Clear();
        var lids = Scene.FindObjectsOfType<BaseLidBehaviour>();
        var placed = new HashSet<BaseLidBehaviour>();
        for (int guard = 0; guard <= lids.Length && result.Count < lids.Length; guard++)
        {
            foreach (var lid in lids)
            {
                if (placed.Contains(lid)) continue;
                bool ready = true;
                foreach (var before in lid.LidsShouldBeClosed)
                    if (before != null && Array.IndexOf(lids, before) >= 0 && !placed.Contains(before)) { ready = false; break; }
                if (!ready) continue;
                placed.Add(lid);
                result.Add(lid);
            }
        }
        // A circle of waits cannot be ordered; such lids go last as they are.
        foreach (var lid in lids)
            if (!placed.Contains(lid)) result.Add(lid);
    }

    /// <summary>Whether a slot that is still empty needs this lid open.</summary>
    public static bool IsNeededOpen(BaseLidBehaviour lid)
    {
        foreach (var slot in Scene.FindObjectsOfType<ItemSlotBehaviour>())
        {
            if (slot.IsPacked) continue;
            foreach (var l in slot.LidsShouldBeOpened)
                if (ReferenceEquals(l, lid)) return true;
        }
        return false;
    }

    /// <summary>The window pixel where a world point shows (top-left origin), or null without a camera.</summary>
    public static Vector2? ScreenPointOf(Vector3 world)
    {
        var cam = CameraController.MainCamera;
        if (cam == null) return null;
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0f) return null;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where to press to touch an item or a lid: the middle of its collider.</summary>
    public static Vector2? TouchPointOf(Component target)
    {
        var collider = target.GetComponent<Collider>();
        var centre = collider != null && collider.enabled ? collider.bounds.center : target.transform.position;
        if (collider != null && collider.bounds.size == Vector3.Zero) centre = target.transform.position;
        return ScreenPointOf(centre);
    }

    /// <summary>
    /// Where the pointer must be for the held item to show over <paramref name="worldTarget"/>: the
    /// hand holds it on the pointer's line of sight, so that is where the target itself shows; a
    /// release there drops it into the slot the screen shows, or lets it fall onto that point.
    /// </summary>
    public static Vector2? HoldPointFor(Vector3 worldTarget)
    {
        var hand = Hand;
        if (hand?.CurrentItem == null) return null;
        return ScreenPointOf(worldTarget);
    }
}
