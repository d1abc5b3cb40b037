/*
 * Exercises three shared screens from start to finish: the no-internet overlay, the consent
 * overlay with its link, and the update popup. Each test starts a headless world, alone or through
 * a service client, then builds an OverlayScene in it and steps time until the screen reacts.
 * Addresses the app tries to open are caught in _openedUrls. The constructor and Dispose reset the
 * static state around each test, because reachability, the opener and the controllers are shared
 * by the whole process.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;
using TalvexNavigation;
using TalvexUtils;
using Toolkit.Tests.Service;

namespace Toolkit.Tests.overlays;

public sealed class SmallOverlaysTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly List<string> _openedUrls = new();

    public SmallOverlaysTests()
    {
        EngineLog.WriteToConsole = false;
        ServiceClientHarness.ResetProcessState();
        // Records the address instead of opening a browser, and returns true for each one.
        Application.UrlOpener = uri =>
        {
            _openedUrls.Add(uri.AbsoluteUri);
            return true;
        };
    }

    public void Dispose()
    {
        // The opener is static and would otherwise keep adding to this test's list after the test
        // has ended.
        Application.UrlOpener = null;
        CommonUiController.ResetStatics();
        ServiceClientHarness.ResetProcessState();
    }

    [Fact]
    public void The_no_internet_overlay_closes_itself_with_its_animation_when_the_connection_returns()
    {
        using var host = new HeadlessHost();
        var scene = new OverlayScene();
        // Forced before Initialize, so that the controller starts out offline and the later change
        // counts as a return of the connection.
        Application.ForceReachability(NetworkReachability.NotReachable);
        InternetConnectionController.Initialize();
        host.Step(1.5, Frame);
        var overlay = scene.Overlay<NoInternetOverlay>(CommonContentTypes.NoInternetOverlay);
        scene.Overlays.Open(CommonContentTypes.NoInternetOverlay);
        host.Step(2, Frame);
        Assert.True(overlay.gameObject.activeSelf);

        Application.ForceReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        // A scale below 0.99 while the object is still active shows that the closing animation is
        // running; an overlay that was simply switched off would fail here.
        Assert.True(host.RunUntil(() => overlay.transform.localScale.X < 0.99f, 1.5));
        Assert.True(overlay.gameObject.activeSelf);
        Assert.True(host.RunUntil(() => scene.Overlays.ActiveView == null, 0.3));
        Assert.False(overlay.gameObject.activeSelf);

        // Closed, it no longer listens: losing and regaining the connection opens nothing.
        Application.ForceReachability(NetworkReachability.NotReachable);
        host.Step(1.5, Frame);
        Application.ForceReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        host.Step(1.5, Frame);
        Assert.Null(scene.Overlays.ActiveView);
    }

    [Fact]
    public void Tapping_a_link_in_the_consent_text_opens_it_and_plain_text_opens_nothing()
    {
        using var host = new HeadlessHost();
        var scene = new OverlayScene();
        var consent = scene.Overlay<ConsentOverlay>(CommonOverlaysBuilder.ConsentOverlayContentType);
        // Without the opening animation the text has its final size after one frame, so the bounds
        // read below stay valid for the taps.
        scene.Overlays.Open(new TalvexNavigation.Models.OverlayParams(CommonOverlaysBuilder.ConsentOverlayContentType, animationEnabled: false));
        host.Frame(Frame);
        var bounds = ((RectTransform)consent.LinkText!.transform).GetScreenBounds();
        Vector2? onLink = null, onPlain = null;
        // Searches the text on a grid of 4 units, starting 2 inside the edge, because the link's
        // place depends on the text layout. The first hit on the privacy link is kept. A plain
        // point counts only if no such hit came before it and it lies above the lowest 30 percent:
        // with yMin 100 and height 200, y must exceed 160.
        for (float y = bounds.yMin + 2; y < bounds.yMax; y += 4)
        for (float x = bounds.xMin + 2; x < bounds.xMax; x += 4)
        {
            var p = new Vector2(x, y);
            var link = consent.LinkText.FindLinkAt(p);
            if (link == CommonOverlaysBuilder.PrivacyUrl) onLink ??= p;
            else if (link == null && onLink == null && y > bounds.yMin + bounds.height * 0.3f) onPlain ??= p;
        }
        Assert.NotNull(onLink);
        Assert.NotNull(onPlain);

        // Plain text goes first, while the list is empty; the comparison after the second tap then
        // shows that only the link added an entry.
        Tap(host, onPlain.Value);
        Assert.Empty(_openedUrls);
        Tap(host, onLink.Value);
        Assert.Equal(new[] { CommonOverlaysBuilder.PrivacyUrl }, _openedUrls);
    }

    [Fact]
    public void A_client_below_the_minimum_version_gets_the_update_popup_whose_button_opens_the_store()
    {
        using var config = new ServiceConfigFile("""{ "gameSettings": { "minClientVersion": 9 } }""");
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        // A recognisable store id, looked for again in the opened address below.
        client.Start(s => s.AppStoreId = "1234567");
        var scene = new OverlayScene();

        Assert.True(client.RunUntil(() => scene.Popups.CompareActiveContentType(CommonContentTypes.UpdateRequiredPopup)));
        // Lets the opening animation finish, so the popup is at full scale and the button's centre
        // is final before the tap.
        client.Step(0.5);
        var popup = scene.Popups.GetPopupView(CommonContentTypes.UpdateRequiredPopup)!;
        Assert.Equal(1f, popup.transform.localScale.X, 3);
        Assert.False(popup.HasCloseButton);

        Tap(client.RequireHost, OverlayScene.CenterOf(popup.transform.Find("Card/UpdateButton")!));
        Assert.Single(_openedUrls);
        Assert.Contains("1234567", _openedUrls[0]);
        // The popup stays active after its button is used, and it has no close button either, so
        // the user cannot get past it this way.
        Assert.True(scene.Popups.CompareActiveContentType(CommonContentTypes.UpdateRequiredPopup));
    }

    /// <summary>
    /// A full click at one point. Each input change gets its own frame, so hover, press and release
    /// are processed one after another.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.MoveTo(at);
        host.Frame(Frame);
        host.Input.Press(at);
        host.Frame(Frame);
        host.Input.Release(at);
        host.Frame(Frame);
    }
}
