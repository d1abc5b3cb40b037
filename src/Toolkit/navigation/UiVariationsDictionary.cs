using TalvexUtils;

namespace TalvexNavigation;

/// <summary>The registry of a manager: variation name to its views.</summary>
[Serializable]
public class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary>
{
}
