using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace TalvexNavigation;

/// <summary>A notice whose text carries links (terms, privacy policy); tapping a link opens it in the browser.</summary>
public class ConsentOverlay : OverlayView, IPointerClickHandler
{
    [SerializeField] private Text? _linkText;

    public Text? LinkText { get => _linkText; set => _linkText = value; }

    public void OnPointerClick(PointerEventData eventData)
    {
        var link = _linkText?.FindLinkAt(eventData.position);
        if (!string.IsNullOrEmpty(link)) Application.OpenURL(link);
    }

    public void OnOkButtonClicked()
    {
    }
}
