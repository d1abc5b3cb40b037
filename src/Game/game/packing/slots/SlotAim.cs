using System.Numerics;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Which slot a pointer ray shows: the fitting slot, open now, whose floor the pointer is over (the
/// ray meets the seat's height inside the seat's footprint); failing that, the one whose seat space
/// (where the item sits once placed) the ray passes through first. A player drops an item where the
/// screen shows its place, so this is what a release aims at, not what happens to lie under the
/// raised item. The floor comes first because, seen at a slant, the ray towards a far place's floor
/// passes through the space above the place in front of it.
/// </summary>
public static class SlotAim
{
    /// <summary>How much the seat space is widened, in scene units, so a drop near its edge still counts.</summary>
    public const float Margin = 0.06f;

    public static ItemSlotBehaviour? Find(Ray ray, IItem item)
    {
        ItemSlotBehaviour? best = null, bestOnFloor = null;
        float bestDistance = float.PositiveInfinity, bestFloorDistance = float.PositiveInfinity;
        var slots = ItemSlotBehaviour.InPlay;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.Type != item.Type || !slot.isActiveAndEnabled || !slot.ItemCanBePlaced) continue;
            if (slot.transform.IsChildOf(item.transform)) continue;
            var seat = slot.SeatSpace;
            seat.size += new Vector3(Margin * 2f);
            if (OverFloor(ray, seat, slot.Seat.position.Y, out var floorDistance) && floorDistance < bestFloorDistance)
            {
                bestOnFloor = slot;
                bestFloorDistance = floorDistance;
            }
            if (Intersect(ray, seat, out var distance) && distance < bestDistance)
            {
                best = slot;
                bestDistance = distance;
            }
        }
        return bestOnFloor ?? best;
    }

    /// <summary>Whether the ray meets the height <paramref name="floorY"/> inside the footprint of <paramref name="space"/>.</summary>
    public static bool OverFloor(Ray ray, Bounds space, float floorY, out float distance)
    {
        distance = 0f;
        var d = ray.direction;
        if (MathF.Abs(d.Y) < 1e-6f) return false;
        distance = (floorY - ray.origin.Y) / d.Y;
        if (distance <= 0f) return false;
        var hit = ray.origin + d * distance;
        return hit.X >= space.min.X && hit.X <= space.max.X && hit.Z >= space.min.Z && hit.Z <= space.max.Z;
    }

    /// <summary>Ray against an axis-aligned box (slab test); the distance where the ray enters it.</summary>
    public static bool Intersect(Ray ray, Bounds box, out float distance)
    {
        var o = ray.origin;
        var d = ray.direction;
        var min = box.min;
        var max = box.max;
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < lo || oa > hi) { distance = 0f; return false; }
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { distance = 0f; return false; }
        }
        distance = tMin;
        return true;
    }
}
