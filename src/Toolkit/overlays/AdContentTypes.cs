namespace TalvexNavigation;

/// <summary>Content types of the advertising screens.</summary>
public static class AdContentTypes
{
    public const string AdsNotReadyOverlay = "AdsNotReadyOverlay";
}
