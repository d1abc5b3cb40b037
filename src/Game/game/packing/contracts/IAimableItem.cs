using Game.Scripts.Models;

namespace Game.Scripts.Behaviours;

/// <summary>
/// An item the hand can aim: while it is held the hand tells it which slot the pointer shows it
/// over, and a release drops it there, whatever the carry height puts under it in the world.
/// </summary>
public interface IAimableItem
{
    /// <summary>The slot the pointer shows the held item over, or null.</summary>
    void AimAt(IItemSlot? slot);

    /// <summary>Where a release now would drop the item: the aimed slot if it takes it, else the one under it; null for a loose drop.</summary>
    IItemSlot? ReleaseTarget { get; }
}
