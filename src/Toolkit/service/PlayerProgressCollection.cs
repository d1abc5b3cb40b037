namespace TalvexGM.Models;

/// <summary>The finished steps of one progress report, only there to produce the request text.</summary>
[Serializable]
public class PlayerProgressCollection
{
    public List<PlayerProgress> ProgressList = new();
}
