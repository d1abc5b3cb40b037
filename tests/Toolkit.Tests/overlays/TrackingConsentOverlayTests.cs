/*
 * Checks the tracking consent overlay: when it opens, what it shows, how each button closes it and
 * what is reported. A test starts a host or client, calls Scene to build the screens and listen
 * for reports, then requests the overlay through CommonUiController and steps past its opening.
 * Most tests run without a service, so the client stays uninitialized; the last one uses a real
 * service to see the reports go out. Preferences and static state are cleared before and after
 * each test, since the show count is stored there.
 */
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexAnalytics;
using TalvexGM;
using TalvexGM.Models;
using TalvexNavigation;
using Toolkit.Tests.analytics;
using Toolkit.Tests.Service;

namespace Toolkit.Tests.overlays;

public sealed class TrackingConsentOverlayTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly AnalyticsCalls _calls = new();
    private readonly List<(string Name, Dictionary<string, object?>? Parameters)> _reports = new();

    public TrackingConsentOverlayTests()
    {
        EngineLog.WriteToConsole = false;
        ServiceClientHarness.ResetProcessState();
        // The show count is kept in the preferences, so a leftover value would break the expected
        // counts of 1 and 2.
        PlayerPrefs.DeleteAll();
    }

    public void Dispose()
    {
        CommonUiController.ResetStatics();
        ServiceClientHarness.ResetProcessState();
        PlayerPrefs.DeleteAll();
        _calls.Dispose();
    }

    /// <summary>
    /// Call this once per test, after the world is running. A second call would add another handler
    /// and put each report in the list twice.
    /// </summary>
    private OverlayScene Scene()
    {
        var scene = new OverlayScene();
        TalAnalyticsController.ReportSent += (name, _, parameters) => _reports.Add((name, parameters));
        return scene;
    }

    private static void Tap(HeadlessHost host, Component target)
    {
        // The centre is read at the moment of the tap, so the overlay should have finished moving;
        // callers step time after opening it.
        var at = OverlayScene.CenterOf(target);
        host.Input.MoveTo(at);
        host.Frame(Frame);
        host.Input.Press(at);
        host.Frame(Frame);
        host.Input.Release(at);
        host.Frame(Frame);
    }

    private static IDFAAuthorizationOverlay ConsentOf(OverlayScene scene) =>
        scene.Overlay<IDFAAuthorizationOverlay>(CommonContentTypes.IDFAAuthorizationOverlay);

    [Fact]
    public void A_request_during_another_overlay_opens_the_consent_overlay_after_that_one_has_closed()
    {
        using var host = new HeadlessHost();
        var scene = Scene();
        scene.Overlays.Open(CommonContentTypes.LoadingOverlay);

        // The first argument arrives as OpenedAtStart and the second as IsInitial, as the
        // assertions at the end show for true and false.
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(true, false);
        // Half a second with the loading overlay still active shows that the request waits and
        // does not replace it.
        host.Step(0.5, Frame);
        Assert.True(scene.Overlays.CompareActiveContentType(CommonContentTypes.LoadingOverlay));

        scene.Overlays.Close();
        Assert.True(host.RunUntil(() => scene.Overlays.CompareActiveContentType(CommonContentTypes.IDFAAuthorizationOverlay), 1));
        var opened = ConsentOf(scene).CurrentParams!;
        Assert.True(opened.OpenedAtStart);
        Assert.False(opened.IsInitial);
    }

    [Fact]
    public void Without_remote_values_the_default_texts_show_and_the_glow_pulses()
    {
        using var host = new HeadlessHost();
        var scene = Scene();
        var consent = ConsentOf(scene);
        // Taken before opening, as the resting value that the pulse is measured against.
        var glowAlpha = consent.GlowImage!.color.a;

        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, true);
        host.Step(0.3, Frame);

        Assert.Equal(IDFAAuthorizationOverlay.DefaultHeader, consent.HeaderText!.text);
        Assert.Equal("97% of users want to see tailored ads.", consent.DescriptionText!.text);
        Assert.True(consent.IsGlowing);
        // The glow must have dropped by at least 0.1: from a resting alpha of 1, anything up to
        // 0.9 passes.
        Assert.InRange(consent.GlowImage.color.a, 0f, glowAlpha - 0.1f);
        Assert.Equal(1, consent.totalShowCount);
    }

    [Fact]
    public void Later_closes_the_overlay_at_once_and_the_report_waits_for_the_client()
    {
        using var host = new HeadlessHost();
        var scene = Scene();
        var consent = ConsentOf(scene);
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, true);
        host.Step(0.4, Frame);

        // Calling the event directly skips the pointer, and no frame runs before the next two
        // checks, so the buttons must be disabled inside the click handler itself.
        consent.LaterButton!.onClick.Invoke();

        Assert.False(consent.AllowButton!.interactable);
        Assert.False(consent.LaterButton.interactable);
        Assert.True(host.RunUntil(() => scene.Overlays.ActiveView == null, 1));
        Assert.False(consent.gameObject.activeSelf);
        // Closing also ends the pulse at full alpha, so the next opening does not start from a
        // half-faded glow.
        Assert.Equal(1f, consent.GlowImage!.color.a);
        // No tracking service here: the client never initializes, so nothing is reported yet.
        Assert.Empty(_reports);
    }

    [Fact]
    public void Allow_disables_both_buttons_and_waits_for_the_system_answer_before_closing()
    {
        using var host = new HeadlessHost();
        // Only iOS asks the system question whose answer the overlay waits for, and only while undecided.
        Application.ForcePlatform(RuntimePlatform.IPhonePlayer);
        // Disposed when the test ends, even on a failed assertion, so the forced platform does not
        // leak into later tests.
        using var platform = new PlatformReset();
        TalGmIDFAController.OnAuthorizationStatusReceived(IDFAAuthorizationStatus.NotDetermined);
        var scene = Scene();
        var consent = ConsentOf(scene);
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, true);
        host.Step(0.4, Frame);

        consent.AllowButton!.onClick.Invoke();
        // A whole second passes without an answer; the checks below show that the overlay is still
        // waiting, not just slow to close.
        host.Step(1, Frame);

        Assert.False(consent.AllowButton.interactable);
        Assert.False(consent.LaterButton!.interactable);
        Assert.False(consent.IsGlowing);
        Assert.Equal(1f, consent.GlowImage!.color.a);
        Assert.True(scene.Overlays.CompareActiveContentType(CommonContentTypes.IDFAAuthorizationOverlay));
        // The flag marks that the question was asked, so it is already true while the answer is
        // outstanding.
        Assert.True(TalGmIDFAController.IDFAAuthorizationRequested);

        // A refusal is an answer too, and ends the wait just as well.
        TalGmIDFAController.OnAuthorizationStatusReceived(IDFAAuthorizationStatus.Denied);
        Assert.True(host.RunUntil(() => scene.Overlays.ActiveView == null, 1));
    }

    [Fact]
    public void Allow_where_no_system_question_comes_closes_the_overlay()
    {
        using var host = new HeadlessHost();
        var scene = Scene();
        var consent = ConsentOf(scene);
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, true);
        host.Step(0.4, Frame);

        // No platform is forced and no status is delivered in this test, so the overlay has to
        // close without outside help. The request still counts as made.
        consent.AllowButton!.onClick.Invoke();

        Assert.True(host.RunUntil(() => scene.Overlays.ActiveView == null, 1));
        Assert.False(consent.gameObject.activeSelf);
        Assert.True(TalGmIDFAController.IDFAAuthorizationRequested);
    }

    /// <summary>
    /// Lifts the forced platform by passing null; wrapped in a disposable so that a using
    /// declaration can do it.
    /// </summary>
    private sealed class PlatformReset : IDisposable
    {
        public void Dispose() => Application.ForcePlatform(null);
    }

    [Fact]
    public void Each_opening_counts_and_one_click_reports_once_with_the_count_and_the_ab_assignment()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        client.Start();
        AnalyticsCalls.Reset();
        TalAnalyticsController.Create();
        var scene = Scene();
        var consent = ConsentOf(scene);
        // Reports wait for an initialized client, and the AB values checked below come from its
        // config, so the overlay is opened only after this.
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));

        CommonUiController.OnIDFACustomUiAuthorizationInitiated(true, true);
        client.Step(0.4);
        Tap(client.RequireHost, consent.LaterButton!);
        // The first overlay must be closed before the second request, so that each request is an
        // opening of its own.
        client.Step(0.5);
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, false);
        client.Step(0.4);
        Tap(client.RequireHost, consent.LaterButton!);
        // A second tap lands on a button that is already switched off.
        Tap(client.RequireHost, consent.LaterButton!);
        client.Step(0.5);

        Assert.Equal(2, PlayerPrefs.GetInt("attOverlayTotalShowCountKey"));
        var reports = _reports.Where(r => r.Name == "ATTCustomOverlay").ToList();
        // Three taps but two reports: the extra tap on the disabled button adds none.
        Assert.Equal(2, reports.Count);
        var config = TalGm.Config!;
        // The second opening was requested with false and false and is the second one counted. The
        // flags travel as text while the count stays a number, and the order of the parameters is
        // checked along with their values.
        Assert.Equal(new object?[] { config.AbTestId, config.AbTestGroup, "Later", "False", "False", 2 }, reports[1].Parameters!.Values);
        Assert.Equal(new[] { "AbTestId", "AbTestGroup", "Result", "AtStart", "IsInitial", "Count" }, reports[1].Parameters!.Keys);
        // This line belongs to the first opening, hence AtStart_True. Each parameter becomes a
        // name_value part joined by colons; only the start of the event is compared, so the parts
        // after AtStart are not covered here.
        Assert.Contains($"GameAnalytics.NewDesignEvent ATTCustomOverlay:AbTestId_{config.AbTestId}:AbTestGroup_{config.AbTestGroup}:Result_Later:AtStart_True", _calls.Read());
    }
}
