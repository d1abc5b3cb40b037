using Snugfit.Engine;

namespace Game.Scripts.Helpers;

/// <summary>
/// The object layers the packing content uses. Touches are cast against items and lids only, the
/// hand slides over its own movement surface, and slot and detector volumes stay out of both.
/// </summary>
public static class PackingLayers
{
    public const int Item = 8;
    public const int Lid = 9;
    public const int Slot = 10;
    public const int Detector = 11;
    public const int HandPlane = 12;

    public const int InteractionMask = (1 << Item) | (1 << Lid);
    public const int MovementMask = 1 << HandPlane;

    [RunOnLoad]
    internal static void NameLayers()
    {
        LayerMask.SetLayerName(Item, "Item");
        LayerMask.SetLayerName(Lid, "Lid");
        LayerMask.SetLayerName(Slot, "Slot");
        LayerMask.SetLayerName(Detector, "Detector");
        LayerMask.SetLayerName(HandPlane, "HandPlane");
    }
}
