namespace TalvexNavigation.Models;

/// <summary>A request for the tracking-consent overlay, with the flags of the authorization request.</summary>
public class IDFAAuthorizationOverlayParams : OverlayParams
{
    /// <summary>The request came while the application was starting.</summary>
    public bool OpenedAtStart;

    /// <summary>This is the first request of its kind.</summary>
    public bool IsInitial;

    public IDFAAuthorizationOverlayParams(bool openedAtStart = false, bool isInitial = false,
        string contentType = CommonContentTypes.IDFAAuthorizationOverlay, bool ignoreCloseButton = false,
        bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType, ignoreCloseButton, showBackgroundImage, animationEnabled)
    {
        OpenedAtStart = openedAtStart;
        IsInitial = isInitial;
    }
}
