namespace TalvexNavigation;

/// <summary>A list of content types that the scene can store as a dictionary value.</summary>
[Serializable]
public class ListContainer
{
    public List<string> List = new();

    public ListContainer()
    {
    }

    public ListContainer(IEnumerable<string> contentTypes) => List.AddRange(contentTypes);
}
