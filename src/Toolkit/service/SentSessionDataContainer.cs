using Snugfit.Engine;

namespace TalvexGM.Models;

/// <summary>The session records the service has not taken yet, oldest first.</summary>
[Serializable]
public class SentSessionDataContainer
{
    [SerializeField] private List<SentSessionData>? impressionDataList = new();

    /// <summary>The records; an absent list reads as an empty one.</summary>
    public List<SentSessionData> SentImpressionDataList
    {
        get => impressionDataList ??= new List<SentSessionData>();
        set => impressionDataList = value;
    }
}
