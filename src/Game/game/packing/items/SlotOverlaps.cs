using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The fitting slot volumes an item is in, in the order it entered them; the last one entered is
/// where a release drops it. Keeping all of them (not just the last) matters where slots stand side
/// by side: passing over a neighbour and leaving it again must not forget the slot still under the
/// item. A volume is counted once per collider of the item that is in it. A fitting slot is kept
/// even while its rules keep it shut: an item lying in it seats once the slot opens and it is let go
/// there again, without having to be carried out and back in.
/// </summary>
internal sealed class SlotOverlaps
{
    private readonly List<IItemSlot> _slots = new(4);
    private readonly List<int> _contacts = new(4);

    /// <summary>
    /// The slot a release would drop the item into, or null: the newest one entered that still takes
    /// an item. A slot filled since the item entered it (another item dropped in first) is passed
    /// over, or two items would end up in one slot.
    /// </summary>
    public IItemSlot? Current
    {
        get
        {
            for (int i = _slots.Count - 1; i >= 0; i--)
                if (_slots[i].ItemCanBePlaced) return _slots[i];
            return null;
        }
    }

    /// <summary>A collider of the item entered <paramref name="other"/>; fitting slots are remembered.</summary>
    public void Enter(Collider other, ItemType type, Transform self)
    {
        var slot = other.GetComponent<IItemSlot>();
        if (slot == null || slot.Type != type || slot.transform.IsChildOf(self)) return;
        int i = _slots.IndexOf(slot);
        if (i >= 0)
        {
            _contacts[i]++;
            return;
        }
        _slots.Add(slot);
        _contacts.Add(1);
    }

    public void Exit(Collider other)
    {
        var slot = other.GetComponent<IItemSlot>();
        if (slot == null) return;
        int i = _slots.IndexOf(slot);
        if (i < 0) return;
        if (--_contacts[i] > 0) return;
        _slots.RemoveAt(i);
        _contacts.RemoveAt(i);
    }
}
