using Snugfit.Engine;

namespace TalvexNavigation;

/// <summary>An interface element that is lifted above the dimming while one of its views is shown.</summary>
[Serializable]
public class NonBlockedObjectInfo
{
    public Transform? Object;

    /// <summary>Where the element lives normally; recorded when the dimming starts.</summary>
    public Transform? OriginalParent;

    /// <summary>Popups and overlays during which the element is lifted.</summary>
    public List<string> ContentTypes = new();
}
