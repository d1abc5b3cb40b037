/*
 * Fixes the content type, close-button and background arguments of a loading-overlay request,
 * leaving the constructor's caller to choose the animation.
 */
namespace TalvexNavigation.Models;

public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled = true)
        : base(CommonContentTypes.LoadingOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: animationEnabled)
    {
    }
}
