using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Which surfaces take the soft shadow of a held product: the boxes' floors and walls, and the
/// products lying on the table or packed, so the aim point shows inside a box too. A product in the
/// hand takes none (it would only shade itself), and lids are left out (open, they stand up).
/// </summary>
internal static class ShadowReceivers
{
    private static readonly List<MeshRenderer> Scratch = new(32);

    public static void Mark(Component root, bool receive, bool skipLids)
    {
        root.gameObject.GetComponentsInChildren(Scratch, true);
        foreach (var r in Scratch)
        {
            if (skipLids && r.GetComponentInParent<BaseLidBehaviour>() != null) continue;
            // A product packed inside a box is its own: the box does not switch it.
            var owner = r.GetComponentInParent<IItem>();
            if (owner != null && !ReferenceEquals(owner, root)) continue;
            r.receiveShadowBlobs = receive;
        }
        Scratch.Clear();
    }
}
