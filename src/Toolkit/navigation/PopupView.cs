using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// A dialog over the current panel. It scales in (to 1, OutBack) when it opens and out (to 0.3,
/// InBack) when it closes; the close button shows only while it is fully open.
/// </summary>
public abstract class PopupView : ContentBase
{
    public const float OpeningDuration = 0.3f;
    public const float ClosingDuration = 0.2f;
    public const float ClosedScale = 0.3f;

    public Button? CloseButton;
    [SerializeField] private List<SceneObject> _closeButtonElements = new();

    private Tween _scaleTween;

    public bool HasCloseButton => CloseButton != null;

    /// <summary>Decorations shown and hidden together with the close button.</summary>
    public List<SceneObject> CloseButtonElements => _closeButtonElements;

    public virtual bool OpenPopup(PopupParams popupParams)
    {
        Open(popupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    public virtual bool RestorePopup(ViewInfo info)
    {
        Restore(info);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Shows the popup again with the parameters it had.</summary>
    public virtual void Restore(ViewInfo info)
    {
        _ = info;
        InternalActivateContent();
    }

    public virtual void Open(PopupParams popupParams) => base.Open(popupParams);

    public virtual void ClosePopup() => Close();

    public virtual void ClosePopupNow()
    {
        SetCloseButtonVisibility(false);
        // A closing or opening animation still running would report a second time.
        _scaleTween.Kill();
        gameObject.SetActive(false);
        OnClosed();
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.gameObject.activeSelf) Nav.Popup?.Close();
    }

    /// <summary>Scales up from wherever the popup is (its scene scale the first time, 0.3 after a close).</summary>
    public virtual void OpeningAnimation()
    {
        _scaleTween.Kill();
        _scaleTween = transform.DOScale(Vector3.One, OpeningDuration).SetEase(Ease.OutBack).OnComplete(() =>
        {
            OnOpened();
            SetCloseButtonVisibility(true);
        });
    }

    public virtual void ClosingAnimation()
    {
        _scaleTween.Kill();
        _scaleTween = transform.DOScale(new Vector3(ClosedScale), ClosingDuration).SetEase(Ease.InBack).OnComplete(() =>
        {
            gameObject.SetActive(false);
            OnClosed();
        });
    }

    public override void Close()
    {
        SetCloseButtonVisibility(false);
        ClosingAnimation();
    }

    public void SetCloseButtonVisibility(bool willBeOpened)
    {
        if (CloseButton == null) return;
        foreach (var element in _closeButtonElements) element?.SetActive(willBeOpened);
        CloseButton.gameObject.SetActive(willBeOpened);
        CloseButton.onClick.RemoveListener(CloseButtonClicked);
        if (willBeOpened) CloseButton.onClick.AddListener(CloseButtonClicked);
    }

    /// <summary>Forgets the close callback of the current opening.</summary>
    public void CleanCloseCallback() => CloseCallback = null;
}
