/*
 * Adds three display flags to the content type and callbacks of ContentParams; they are public
 * mutable fields, so a request can still change after it is built.
 */
namespace TalvexNavigation.Models;

public class OverlayParams : ContentParams
{
    public bool AnimationEnabled;
    public bool ShowBackgroundImage;
    public bool IgnoreCloseButton;

    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }
}
