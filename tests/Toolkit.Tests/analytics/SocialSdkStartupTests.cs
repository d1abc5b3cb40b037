/*
 * Checks the start-up of the Facebook SDK wrapper: when the tracking flag is set, when the app is
 * activated, and what happens on a failed start. Initialize records Facebook.Init at once, and the
 * rest follows as _host runs frames. Two static delegates, IsAuthorizationNeeded and
 * AuthorizationStatus, stand in for the platform's tracking question, and the answer arrives
 * through TalGmIDFAController. Each test compares the complete call log, so an extra or misplaced
 * call fails.
 */
using Snugfit.Engine;
using TalvexFacebook;
using TalvexGM;
using TalvexGM.Models;
using Toolkit.Tests.foundation;
using Toolkit.Tests.Service;

namespace Toolkit.Tests.analytics;

public sealed class SocialSdkStartupTests : IDisposable
{
    private readonly AnalyticsCalls _calls = new();
    private readonly HeadlessHost _host = new();

    public SocialSdkStartupTests()
    {
        EngineLog.WriteToConsole = false;
        ServiceClientHarness.ResetProcessState();
    }

    public void Dispose()
    {
        // The pause test sets this static to 0; restoring it here keeps later tests running at
        // normal speed even if that test fails halfway.
        Time.timeScale = 1f;
        _host.Dispose();
        ServiceClientHarness.ResetProcessState();
        _calls.Dispose();
    }

    [Fact]
    public void Without_a_tracking_question_tracking_is_enabled_and_the_app_activated_once_the_sdk_is_up()
    {
        TalFacebookController.Initialize();
        // Read before any frame has run, which shows that the flag and the activation wait for the
        // SDK to come up.
        Assert.Equal(new[] { "Facebook.Init" }, _calls.Read());

        _host.RunFrames(2);

        Assert.Equal(new[] { "Facebook.Init", "Facebook.SetAdvertiserTrackingEnabled true", "Facebook.ActivateApp" }, _calls.Read());
    }

    [Theory]
    [InlineData(IDFAAuthorizationStatus.Authorized, "true")]
    [InlineData(IDFAAuthorizationStatus.Denied, "false")]
    [InlineData(IDFAAuthorizationStatus.Restricted, "false")]
    public void A_pending_question_holds_the_activation_until_the_player_answers(IDFAAuthorizationStatus answer, string tracking)
    {
        TalFacebookController.IsAuthorizationNeeded = () => true;
        // Needed but not yet determined is the pending case: five frames pass below and the log
        // still holds only Facebook.Init.
        TalFacebookController.AuthorizationStatus = () => IDFAAuthorizationStatus.NotDetermined;

        TalFacebookController.Initialize();
        _host.RunFrames(5);
        Assert.Equal(new[] { "Facebook.Init" }, _calls.Read());

        TalGmIDFAController.OnAuthorizationStatusReceived(answer);
        // The same answer is delivered twice on purpose; the flag and the activation must still
        // appear once each. No frame runs after it, so they are recorded during the call itself.
        TalGmIDFAController.OnAuthorizationStatusReceived(answer);

        Assert.Equal(new[] { "Facebook.Init", "Facebook.SetAdvertiserTrackingEnabled " + tracking, "Facebook.ActivateApp" }, _calls.Read());
    }

    [Fact]
    public void An_earlier_answer_sets_the_tracking_flag_at_once()
    {
        TalFacebookController.IsAuthorizationNeeded = () => true;
        // The question applies but is already answered, so no callback is needed: Denied gives the
        // flag false, and the app is still activated.
        TalFacebookController.AuthorizationStatus = () => IDFAAuthorizationStatus.Denied;

        TalFacebookController.Initialize();
        _host.RunFrames(2);

        Assert.Equal(new[] { "Facebook.Init", "Facebook.SetAdvertiserTrackingEnabled false", "Facebook.ActivateApp" }, _calls.Read());
    }

    [Fact]
    public void A_failed_start_is_logged_and_leaves_the_sdk_inactive()
    {
        using var log = new LogCapture();
        // Makes the simulated start fail; it must be set before Initialize for the outcome to
        // change.
        FacebookSdk.InitializationSucceeds = false;

        TalFacebookController.Initialize();
        _host.RunFrames(3);

        Assert.Equal(new[] { "Facebook.Init" }, _calls.Read());
        // EndsWith leaves room for whatever the logger puts in front of the message.
        Assert.Contains(log.On(LogChannel.Error), l => l.EndsWith("Failed to Initialize the Facebook SDK"));
        Assert.Contains(log.On(LogChannel.Warning), l => l.EndsWith("Facebook initialize result: False"));
    }

    [Fact]
    public void The_game_pauses_while_the_sdk_shows_its_own_screen()
    {
        TalFacebookController.Initialize();
        _host.RunFrames(2);

        FacebookSdk.ShowOwnScreen(true);
        // No frame runs between the switch and the check, so the time scale must change at once.
        Assert.Equal(0f, Time.timeScale);
        FacebookSdk.ShowOwnScreen(false);
        Assert.Equal(1f, Time.timeScale);
    }
}
