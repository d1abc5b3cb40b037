namespace TalvexNavigation;

/// <summary>The notice for an advertisement that is not ready yet.</summary>
public class AdsNotReadyOverlay : OverlayView
{
}
