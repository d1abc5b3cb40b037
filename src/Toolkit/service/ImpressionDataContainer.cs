namespace TalvexGM.Models;

/// <summary>The aggregated impressions since the last session record.</summary>
[Serializable]
public class ImpressionDataContainer
{
    public List<ImpressionData> impressionDataList = new();
}
