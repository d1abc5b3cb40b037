using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Models;

/// <summary>
/// Anything the hand can pick up and a slot can take: an ordinary item or a box that is itself
/// packed into a larger box.
/// </summary>
public interface IItem
{
    /// <summary>Raised when the hand takes the item; a slot holding it lets it go.</summary>
    event Action<IItem>? Grabbed;

    Transform transform { get; }
    ItemType Type { get; }
    ItemData? Data { get; }

    /// <summary>The hand lets the item go: into the slot it hovers over, or loose.</summary>
    void OnReleased();

    /// <summary>The hand has taken the item.</summary>
    void OnGrabbed();

    void ToggleGrab(bool toggle);

    /// <summary>The item sits in a slot (or is on its way into one).</summary>
    bool HasPlaced { get; }

    bool CanBeGrabbed { get; }
}
