namespace TalvexGM.Models;

/// <summary>The session-data answer: the keys the service stored. The client confirms what it sent instead.</summary>
[Serializable]
public class UpdateSessionResponseDTO
{
    public List<string> Keys = new();
}
