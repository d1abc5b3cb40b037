using TalvexUtils;

namespace TalvexNavigation;

/// <summary>For each panel's content type, the popups that must not appear over it.</summary>
[Serializable]
public class PanelBlackListDictionary : SerializableDictionary<string, ListContainer>
{
}
