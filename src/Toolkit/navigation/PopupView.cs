using Snugfit.Engine.UI;

namespace TalvexNavigation;

/// <summary>A dialog shown over the current panel.</summary>
public class PopupView : ContentBase
{
    public Button? CloseButton;

    public bool HasCloseButton => CloseButton != null;
}
