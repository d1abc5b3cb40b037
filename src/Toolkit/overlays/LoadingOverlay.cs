namespace TalvexNavigation;

/// <summary>The loading indicator, shown while an asynchronous popup loads its content.</summary>
public class LoadingOverlay : OverlayView
{
}
