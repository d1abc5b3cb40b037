/*
 * Loads the item data assets when the singleton awakes and finds one by type with a linear scan.
 */
using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexUtils;

namespace Game.Scripts.Controllers;

/// <summary>The registry of item data assets that items and boxes look up by type.</summary>
public class ResourcesController : SingletonBehaviour<ResourcesController>
{
    [SerializeField] private ItemData[] _itemDatas = Array.Empty<ItemData>();

    public IReadOnlyList<ItemData> ItemDatas => _itemDatas;

    protected override void OnAwake()
    {
        // Replaces whatever the serialized field held; lookups made before this see only that
        // array.
        _itemDatas = Resources.LoadAll<ItemData>("ItemData");
    }

    public bool TryGetItemData(ItemType type, out ItemData? itemData)
    {
        foreach (var d in _itemDatas)
        {
            // With two assets of the same type, the one loaded first wins.
            if (d.Type != type) continue;
            itemData = d;
            return true;
        }
        itemData = null;
        return false;
    }
}
