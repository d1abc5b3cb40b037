using Game.Scripts.Models;
using Game.Scripts.Views;
using TalvexUtils;

namespace Game.Scripts.Helpers;

/// <summary>The hint overlays of the scene by type.</summary>
[Serializable]
public class TutorialDictionary : SerializableDictionary<TutorialType, TutorialBase>
{
}
