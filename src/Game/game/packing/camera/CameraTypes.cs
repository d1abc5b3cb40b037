using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexUtils;

namespace Game.Scripts.Helpers;

/// <summary>The virtual camera of each view of a level.</summary>
[Serializable]
public class CameraTypes : SerializableDictionary<CameraType, VirtualCamera>
{
}
