using Snugfit.Engine;

namespace Game.Scripts.Models;

/// <summary>A fitted place for exactly one item of one type, as an item hovering over it sees it.</summary>
public interface IItemSlot
{
    event Action<IItem>? ItemPlaced;
    event Action<IItem>? ItemReleased;

    ItemType Type { get; }

    /// <summary>The last item placed; it stays set after the item is taken out again.</summary>
    IItem? CurrentItem { get; }

    Transform transform { get; }

    bool IsPacked { get; }

    /// <summary>Whether an item may be dropped in right now (the slot's ordering rules).</summary>
    bool ItemCanBePlaced { get; }

    void Place(IItem item, Action? onComplete);

    void ReleaseItem();
}
