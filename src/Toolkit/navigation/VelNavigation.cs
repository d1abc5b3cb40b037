using Snugfit.Engine;

namespace TalvexNavigation;

/// <summary>Holds the scene's three managers for the designers; nothing reads these references.</summary>
public class VelNavigation : Component
{
    public PanelManager? PanelManager;
    public PopupManager? PopupManager;
    public OverlayManager? OverlayManager;
}
