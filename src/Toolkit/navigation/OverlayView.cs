/*
 * Plays the scale animation of an overlay around the base class's open and close steps.
 * OpenOverlay stores the parameters, hides the close button and grows the view; Close shrinks it
 * before running the base close. Both read AnimationEnabled from the parameters, and without it
 * they finish within the call.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>A single screen above everything else, scaling in and out.</summary>
public class OverlayView : ContentBase
{
    public Button? CloseButton;
    [SerializeField] private List<SceneObject> _closeButtonElements = new();

    public OverlayParams? OverlayParams { get; private set; }

    public virtual void Open(OverlayParams overlayParams)
    {
        OverlayParams = overlayParams;
        base.Open(overlayParams);
    }

    public void OpenOverlay(OverlayParams overlayParams)
    {
        Open(overlayParams);
        SetCloseButtonVisibility(false);
        // Stops a tween left from an earlier close, whose completion would otherwise close the
        // overlay just opened.
        transform.DOKill();
        transform.localScale = Vector3.One;
        if (!overlayParams.AnimationEnabled)
        {
            OnOpened();
            SetCloseButtonVisibility(true);
            return;
        }
        transform.localScale = new Vector3(0.3f);
        transform.DOScale(Vector3.One, 0.3f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            OnOpened();
            SetCloseButtonVisibility(true);
        });
    }

    public void CloseOverlay() => Close();

    public override void Close()
    {
        SetCloseButtonVisibility(false);
        // A view never opened with OverlayParams has none stored, so it closes without animation.
        if (OverlayParams == null || !OverlayParams.AnimationEnabled)
        {
            base.Close();
            OnClosed();
            return;
        }
        transform.DOKill();
        transform.DOScale(new Vector3(0.3f), 0.2f).SetEase(Ease.InBack).OnComplete(() =>
        {
            // Waits for the shrink to end, so the closed report comes 0.2 s after the call.
            base.Close();
            OnClosed();
        });
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.gameObject.activeSelf) Nav.Overlay?.Close();
    }

    public virtual void SetCloseButtonVisibility(bool willBeOpened)
    {
        if (CloseButton == null) return;
        foreach (var element in _closeButtonElements) element?.SetActive(willBeOpened);
        CloseButton.gameObject.SetActive(willBeOpened);
        // Removing before adding keeps a single listener when visibility is set to true twice;
        // otherwise one click would run the handler twice.
        CloseButton.onClick.RemoveListener(CloseButtonClicked);
        if (willBeOpened) CloseButton.onClick.AddListener(CloseButtonClicked);
    }
}
