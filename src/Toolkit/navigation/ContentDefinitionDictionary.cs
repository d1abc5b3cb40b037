using TalvexUtils;

namespace TalvexNavigation;

/// <summary>The views of one UI variation, by content type.</summary>
[Serializable]
public class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase>
{
}
