using TalvexGM;

namespace TalvexNavigation;

/// <summary>Tells the player this version is too old; its button leads to the store page.</summary>
public class UpdateRequiredPopup : PopupView
{
    public void OnOkButtonClicked() => TalGm.OpenStorePage();
}
