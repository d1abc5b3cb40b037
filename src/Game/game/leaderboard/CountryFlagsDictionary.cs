using Snugfit.Engine.UI;
using TalvexUtils;

namespace Game.Scripts.Models;

/// <summary>Lower-case country code to its flag picture.</summary>
[Serializable]
public class CountryFlagsDictionary : SerializableDictionary<string, Sprite>
{
}
