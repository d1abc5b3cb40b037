using Snugfit.Engine;

namespace Game.Scripts.Models;

/// <summary>The data asset of one item type, loaded from the "ItemData" content folder.</summary>
public class ItemData : DataAsset
{
    [SerializeField] private string _guid = System.Guid.NewGuid().ToString();
    [SerializeField] private ItemType _type = ItemType.PlayStation;

    public ItemType Type => _type;

    public Guid Guid => System.Guid.TryParse(_guid, out var g) ? g : System.Guid.Empty;

    /// <summary>Authoring action: gives the asset a new identity.</summary>
    public void RefreshGuid() => _guid = System.Guid.NewGuid().ToString();
}
