using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexLog;

namespace TalvexNavigation;

/// <summary>
/// Moves one shared dimming image behind whichever popup or overlay is showing and hides it when
/// none is. Popups listed as transparent get no dimming, and chosen elements (a coin counter a
/// reward popup talks about) are lifted above the dimming while their views are shown. Every
/// change is immediate: there is no fade.
/// </summary>
public class BlackenManager : Component
{
    [SerializeField] private Transform? _popupRoot;
    [SerializeField] private Transform? _overlayRoot;
    [SerializeField] private Transform? _backgroundObject;
    [SerializeField] private Image? _backgroundObjectImage;
    [SerializeField] private List<NonBlockedObjectInfo> _nonBlockedObjects = new();

    private float _initialAlphaValue;
    private OverlayManager? _overlays;
    private PopupManager? _popups;
    private readonly TalLog _log = new("BlackenManager", DebugLevels.Info);

    public Transform? PopupRoot => _popupRoot;
    public Transform? OverlayRoot => _overlayRoot;
    public Transform? BackgroundObject => _backgroundObject;
    public Image? BackgroundObjectImage => _backgroundObjectImage;
    public IReadOnlyList<NonBlockedObjectInfo> NonBlockedObjects => _nonBlockedObjects;

    /// <summary>The image's alpha as the scene set it.</summary>
    public float InitialAlphaValue => _initialAlphaValue;

    /// <summary>
    /// Puts a dimming manager on a new object under <paramref name="parent"/> with its scene
    /// settings filled in before it wakes up (it reads them as it is created).
    /// </summary>
    public static BlackenManager Create(Transform? parent, Transform popupRoot, Transform overlayRoot, Image backgroundImage,
        IEnumerable<NonBlockedObjectInfo>? nonBlockedObjects = null)
    {
        ArgumentNullException.ThrowIfNull(popupRoot);
        ArgumentNullException.ThrowIfNull(overlayRoot);
        ArgumentNullException.ThrowIfNull(backgroundImage);
        var holder = new SceneObject("BlackenManager");
        if (parent != null) holder.transform.SetParent(parent, false);
        holder.SetActive(false);
        var manager = holder.AddComponent<BlackenManager>();
        manager._popupRoot = popupRoot;
        manager._overlayRoot = overlayRoot;
        manager._backgroundObject = backgroundImage.transform;
        manager._backgroundObjectImage = backgroundImage;
        if (nonBlockedObjects != null) manager._nonBlockedObjects.AddRange(nonBlockedObjects);
        holder.SetActive(true);
        return manager;
    }

    protected override void Awake()
    {
        foreach (var info in _nonBlockedObjects)
            if (info.Object != null) info.OriginalParent = info.Object.parent;
        if (_backgroundObjectImage != null) _initialAlphaValue = _backgroundObjectImage.color.a;

        _overlays = Nav.Overlay;
        _popups = Nav.Popup;
        if (_overlays == null || _popups == null)
        {
            _log.Error("The scene needs a popup manager and an overlay manager for the dimming background.");
            return;
        }
        _overlays.Opening += OnOverlayOpening;
        _overlays.Closed += OnOverlayClosed;
        _popups.Opening += OnPopupOpening;
        _popups.Closed += OnPopupClosed;
        _popups.AllPopupsClosed += OnAllPopupsClosed;
    }

    protected override void OnDestroy()
    {
        if (_overlays != null)
        {
            _overlays.Opening -= OnOverlayOpening;
            _overlays.Closed -= OnOverlayClosed;
        }
        if (_popups != null)
        {
            _popups.Opening -= OnPopupOpening;
            _popups.Closed -= OnPopupClosed;
            _popups.AllPopupsClosed -= OnAllPopupsClosed;
        }
        _overlays = null;
        _popups = null;
    }

    private void OnOverlayOpening(string contentType)
    {
        ShowBackground();
        HandleElementElevation(new ViewState("", contentType));
        MoveBackgroundUnder(_overlayRoot);
    }

    private void OnPopupOpening(string contentType)
    {
        if (_popups != null && _popups.PopupsWithTransparentBackground.Contains(contentType)) SetAlpha(0f);
        HandleElementElevation(new ViewState(contentType, ""));
        // The background stays with an overlay that is showing.
        if (_overlays?.ActiveView != null) return;
        ShowBackground();
        MoveBackgroundUnder(_popupRoot);
    }

    private void OnOverlayClosed(string contentType)
    {
        HandleElementElevation();
        if (_popups?.ActiveView == null) HideBackground();
        else MoveBackgroundUnder(_popupRoot);
    }

    private void OnPopupClosed(string contentType)
    {
        SetAlpha(_initialAlphaValue);
        HandleElementElevation();
        // The background stays up until the wait list is empty, so back-to-back popups do not flicker.
    }

    private void OnAllPopupsClosed()
    {
        if (_overlays?.ActiveView == null) HideBackground();
    }

    /// <summary>
    /// Lifts at most one element above the dimming: the first whose views include the overlay
    /// being shown, or, with no overlay involved, the popup being shown. Elements before it go
    /// back to where they live; elements after it are left alone.
    /// </summary>
    public void HandleElementElevation(ViewState activatingViews = default)
    {
        var overlayType = !string.IsNullOrWhiteSpace(activatingViews.Overlay) ? activatingViews.Overlay : _overlays?.ActiveView?.ContentType ?? "";
        var popupType = !string.IsNullOrWhiteSpace(activatingViews.Popup) ? activatingViews.Popup : _popups?.ActiveView?.ContentType ?? "";
        foreach (var info in _nonBlockedObjects)
        {
            var element = info.Object;
            if (element == null) continue;
            if (string.IsNullOrWhiteSpace(overlayType) && info.ContentTypes.Contains(popupType))
            {
                element.SetParent(_backgroundObject, true);
                return;
            }
            if (info.ContentTypes.Contains(overlayType))
            {
                element.SetParent(_backgroundObject, true);
                return;
            }
            element.SetParent(info.OriginalParent, true);
            element.SetAsFirstSibling();
        }
    }

    private void ShowBackground()
    {
        if (_backgroundObject != null && !_backgroundObject.gameObject.activeSelf) _backgroundObject.gameObject.SetActive(true);
    }

    private void HideBackground() => _backgroundObject?.gameObject.SetActive(false);

    /// <summary>First child of the root, so it is drawn behind the view shown there.</summary>
    private void MoveBackgroundUnder(Transform? root)
    {
        if (_backgroundObject == null || root == null) return;
        _backgroundObject.SetParent(root, false);
        _backgroundObject.SetAsFirstSibling();
    }

    private void SetAlpha(float alpha)
    {
        if (_backgroundObjectImage == null) return;
        var c = _backgroundObjectImage.color;
        _backgroundObjectImage.color = new Color(c.r, c.g, c.b, alpha);
    }
}
