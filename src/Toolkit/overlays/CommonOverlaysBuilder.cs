/*
 * Turns a canvas into two full-screen roots, one for popups and one for overlays, and fills them
 * with screens made from OverlayUi widgets. Build creates the roots, hands each finished view to
 * its manager under the content type the view carries, then makes the dimming image and passes it
 * with both roots to BlackenManager.Create. The single-screen builders take a parent and return
 * the view without registering it, so a scene that calls one directly has to do that itself. Views
 * come out switched off, with their texts and buttons already assigned.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace TalvexNavigation;

/// <summary>
/// Builds the shared screens every game on the framework carries, as UI trees in code: the popup
/// and overlay roots with the dimming background, the loading, no-internet, ads-not-ready,
/// consent and tracking-consent overlays and the update-required popup, each registered with its
/// manager. Each screen also has its own builder for scenes that want only some of them.
/// </summary>
public static class CommonOverlaysBuilder
{
    public const string ConsentOverlayContentType = "ConsentOverlay";
    public const string TermsUrl = "https://snugfit.example/terms";
    public const string PrivacyUrl = "https://snugfit.example/privacy";

    /// <summary>
    /// Adds the roots, the dimming and every shared screen under <paramref name="canvas"/>, and
    /// registers the screens with <paramref name="popups"/> and <paramref name="overlays"/>. Call
    /// it once the managers exist; the dimming finds them as it starts.
    /// </summary>
    public static BlackenManager Build(Transform canvas, PopupManager popups, OverlayManager overlays)
    {
        // Checked before the first object is created, so a null argument throws without leaving
        // half-built roots under the canvas.
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(popups);
        ArgumentNullException.ThrowIfNull(overlays);
        var popupRoot = OverlayUi.FullScreen(canvas, "Popups");
        var overlayRoot = OverlayUi.FullScreen(canvas, "Overlays");

        Register(popups, BuildUpdateRequiredPopup(popupRoot));
        Register(overlays, BuildLoadingOverlay(overlayRoot));
        Register(overlays, BuildNoInternetOverlay(overlayRoot));
        Register(overlays, BuildAdsNotReadyOverlay(overlayRoot));
        Register(overlays, BuildConsentOverlay(overlayRoot));
        Register(overlays, BuildTrackingConsentOverlay(overlayRoot));

        // Shares the popup root with the popup built above and is added after it; BlackenManager
        // also receives the overlay root, as the same image serves both.
        var dim = BuildDimmingImage(popupRoot);
        return BlackenManager.Create(null, popupRoot, overlayRoot, dim);
    }

    /// <summary>
    /// The key is read from the view itself, so the view must have been given its ContentType
    /// first, as OverlayUi.View does; requests must use that same string.
    /// </summary>
    private static void Register(ContentManagerBase manager, ContentBase view) => manager.AddDefinition(view.ContentType, view);

    /// <summary>The shared dimming image: full screen, it also takes the taps meant for what is behind it.</summary>
    public static Image BuildDimmingImage(Transform parent)
    {
        var rt = OverlayUi.FullScreen(parent, "Dimming");
        var image = rt.gameObject.AddComponent<Image>();
        image.color = new Color(0.05f, 0.06f, 0.12f, 0.62f);
        // Starts switched off, otherwise a fresh scene would be dimmed and its taps taken before
        // anything has opened.
        rt.gameObject.SetActive(false);
        return image;
    }

    /// <summary>
    /// Has a card and a caption but no button, so closing has to come from code.
    /// </summary>
    public static LoadingOverlay BuildLoadingOverlay(Transform parent)
    {
        var view = OverlayUi.View<LoadingOverlay>(parent, "LoadingOverlay", CommonContentTypes.LoadingOverlay);
        var card = OverlayUi.Card(view.transform, "Card", Vector2.Zero, new Vector2(560, 260), OverlayUi.Paper);
        OverlayUi.Label(card.transform, "Text", "Loading...", 64, Vector2.Zero, new Vector2(520, 120), bold: true);
        return view;
    }

    /// <summary>
    /// No button is built, because the view closes on the connection event. Offsets count from the
    /// card's centre: the header at 120 with height 110 covers 65 to 175, and the description at
    /// -70 with height 200 covers -170 to 30, which leaves a gap of 35.
    /// </summary>
    public static NoInternetOverlay BuildNoInternetOverlay(Transform parent)
    {
        var view = OverlayUi.View<NoInternetOverlay>(parent, "NoInternetOverlay", CommonContentTypes.NoInternetOverlay);
        var card = OverlayUi.Card(view.transform, "Card", Vector2.Zero, new Vector2(860, 520), OverlayUi.Paper);
        OverlayUi.Label(card.transform, "Header", "No connection", 76, new Vector2(0, 120), new Vector2(780, 110), bold: true);
        OverlayUi.Label(card.transform, "Description", "Check your internet connection.\nThis closes by itself once you are back online.",
            44, new Vector2(0, -70), new Vector2(780, 200), color: OverlayUi.Muted);
        return view;
    }

    public static AdsNotReadyOverlay BuildAdsNotReadyOverlay(Transform parent)
    {
        var view = OverlayUi.View<AdsNotReadyOverlay>(parent, "AdsNotReadyOverlay", AdContentTypes.AdsNotReadyOverlay);
        var card = OverlayUi.Card(view.transform, "Card", Vector2.Zero, new Vector2(860, 560), OverlayUi.Paper);
        OverlayUi.Label(card.transform, "Header", "Not ready yet", 76, new Vector2(0, 150), new Vector2(780, 110), bold: true);
        OverlayUi.Label(card.transform, "Description", "The video is not ready.\nPlease try again in a moment.",
            44, new Vector2(0, 10), new Vector2(780, 150), color: OverlayUi.Muted);
        // No click listener is added here and AdsNotReadyOverlay has no code of its own, so the
        // button's effect rests on the base view's handling of CloseButton.
        view.CloseButton = OverlayUi.Button(card.transform, "OkButton", "OK", new Vector2(0, -170), new Vector2(420, 130), OverlayUi.Orange, Color.white);
        return view;
    }

    public static ConsentOverlay BuildConsentOverlay(Transform parent)
    {
        var view = OverlayUi.View<ConsentOverlay>(parent, "ConsentOverlay", ConsentOverlayContentType);
        var card = OverlayUi.Card(view.transform, "Card", Vector2.Zero, new Vector2(900, 640), OverlayUi.Paper);
        OverlayUi.Label(card.transform, "Header", "Before you play", 72, new Vector2(0, 210), new Vector2(820, 100), bold: true);
        // Each link attribute holds the address itself, because ConsentOverlay passes what
        // FindLinkAt returns straight to Application.OpenURL. Card and label take no taps, so a
        // tap on the text lands on the view's full-screen image, on the same object as the click
        // handler.
        var link = OverlayUi.Label(card.transform, "LinkText",
            "By playing you agree to our <link=\"" + TermsUrl + "\"><color=#3A7BFF><b>Terms of Service</b></color></link> and our " +
            "<link=\"" + PrivacyUrl + "\"><color=#3A7BFF><b>Privacy Policy</b></color></link>.",
            44, new Vector2(0, 30), new Vector2(800, 220), color: OverlayUi.Muted);
        view.LinkText = link;
        var ok = OverlayUi.Button(card.transform, "OkButton", "OK", new Vector2(0, -200), new Vector2(420, 130), OverlayUi.Green, Color.white);
        ok.onClick.AddListener(view.OnOkButtonClicked);
        view.CloseButton = ok;
        return view;
    }

    public static UpdateRequiredPopup BuildUpdateRequiredPopup(Transform parent)
    {
        var view = OverlayUi.View<UpdateRequiredPopup>(parent, "UpdateRequiredPopup", CommonContentTypes.UpdateRequiredPopup);
        var card = OverlayUi.Card(view.transform, "Card", Vector2.Zero, new Vector2(900, 700), OverlayUi.Paper);
        OverlayUi.Label(card.transform, "Header", "Update required", 76, new Vector2(0, 230), new Vector2(820, 110), bold: true);
        OverlayUi.Label(card.transform, "Description", "A new version of the game is out.\nUpdate to keep playing.",
            46, new Vector2(0, 50), new Vector2(820, 180), color: OverlayUi.Muted);
        var ok = OverlayUi.Button(card.transform, "UpdateButton", "UPDATE", new Vector2(0, -200), new Vector2(480, 140), OverlayUi.Green, Color.white);
        // UPDATE is the sole button and no CloseButton is assigned; its click goes to the popup's
        // own handler.
        ok.onClick.AddListener(view.OnOkButtonClicked);
        return view;
    }

    /// <summary>The tracking-consent overlay: header, description, a glowing "allow" button and a "later" button.</summary>
    public static IDFAAuthorizationOverlay BuildTrackingConsentOverlay(Transform parent)
    {
        var view = OverlayUi.View<IDFAAuthorizationOverlay>(parent, "IDFAAuthorizationOverlay", CommonContentTypes.IDFAAuthorizationOverlay);
        var card = OverlayUi.Card(view.transform, "Card", new Vector2(0, -40), new Vector2(940, 1180), OverlayUi.Paper, 64);

        // The corner radius is half the side, 100 of 200 here and 65 of 130 for the face, matching
        // the circle shape set afterwards.
        var badge = OverlayUi.Card(card.transform, "Badge", new Vector2(0, 440), new Vector2(200, 200), OverlayUi.Orange.WithAlpha(0.22f), 100);
        badge.shape = ImageShape.Circle;
        var face = OverlayUi.Card(badge.transform, "Face", Vector2.Zero, new Vector2(130, 130), OverlayUi.Orange, 65);
        face.shape = ImageShape.Circle;
        OverlayUi.Label(face.transform, "Mark", "!", 96, new Vector2(0, 4), new Vector2(130, 130), bold: true, color: Color.white);

        var header = OverlayUi.Label(card.transform, "Header", IDFAAuthorizationOverlay.DefaultHeader, 64, new Vector2(0, 190), new Vector2(820, 300));
        var description = OverlayUi.Label(card.transform, "Description", IDFAAuthorizationOverlay.DefaultDescription, 48,
            new Vector2(0, -40), new Vector2(820, 120), color: OverlayUi.Muted);

        // Shares the button's centre and is created first, which makes it the earlier sibling. At
        // 700 by 210 against 620 by 150 it extends 40 units past each side and 30 above and below.
        var glow = OverlayUi.Card(card.transform, "Glow", new Vector2(0, -250), new Vector2(700, 210), OverlayUi.Green.WithAlpha(0.45f), 105);
        var allow = OverlayUi.Button(card.transform, "AllowButton", "Allow", new Vector2(0, -250), new Vector2(620, 150), OverlayUi.Green, Color.white);
        var later = OverlayUi.Button(card.transform, "LaterButton", "Later", new Vector2(0, -450), new Vector2(420, 110), Color.clear, OverlayUi.Muted);
        // The background is fully clear, so a colour transition has nothing to act on; TalButton
        // still shrinks the button while pressed.
        later.transition = Button.Transition.None;

        // These references must be set before the first opening: Awake reads the glow's colour,
        // and Open attaches the click handlers, which is why no listeners are added here.
        view.HeaderText = header;
        view.DescriptionText = description;
        view.GlowImage = glow;
        view.AllowButton = allow;
        view.LaterButton = later;
        return view;
    }
}
