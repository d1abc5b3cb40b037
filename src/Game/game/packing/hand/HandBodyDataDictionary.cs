using Game.Scripts.Models;
using TalvexUtils;

namespace Game.Scripts.Helpers;

/// <summary>Grips of the hand model by item type, as authored with the scene.</summary>
[Serializable]
public class HandBodyDataDictionary : SerializableDictionary<ItemType, HandBodyData>
{
}
