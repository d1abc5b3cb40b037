/*
 * Checks the app controller through its static events and the preferences it writes: the start-up
 * gate, pause, focus and quit, render size, the authorization flow and certificate checks. The
 * shared harness is created without a service, so each test calls Start with a service address of
 * its own and then steps time by hand. Handlers are attached after Start and before the event
 * under test. Dispose closes the harness after each test.
 */
using Snugfit.Engine;
using TalvexGM;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

/// <summary>The app controller's own rules, with no service behind it (the gate opens on no settings).</summary>
public sealed class AppControllerTests : IDisposable
{
    private readonly ServiceClientHarness _client = new(null);

    public void Dispose() => _client.Dispose();

    [Fact]
    public void The_start_up_gate_runs_waiting_actions_once_when_it_opens_and_later_ones_at_once()
    {
        _client.Start(s => s.ServiceUrl = "http://127.0.0.1:9");
        var calls = new List<string>();
        TalGmControllerBase.DoAfterInitialized(() => calls.Add("early"));
        // No time has been stepped since Start, so the gate is still closed and the action is only
        // queued.
        Assert.Empty(calls);

        Assert.True(_client.RunUntil(() => TalGmControllerBase.IsInitialized, 5));
        // Another second after opening would reveal a queued action that runs twice.
        _client.Step(1);
        Assert.Equal(new[] { "early" }, calls);

        // With the gate open the action runs inside this call; no frame is stepped before the
        // check.
        TalGmControllerBase.DoAfterInitialized(() => calls.Add("late"));
        Assert.Equal(new[] { "early", "late" }, calls);
    }

    [Fact]
    public void Pause_and_focus_in_the_first_physics_step_are_logged_but_not_forwarded()
    {
        using var log = new LogCapture();
        _client.Start(s => s.ServiceUrl = "http://127.0.0.1:9");
        var pauses = new List<bool>();
        var focus = new List<bool>();
        TalGmControllerBase.PauseStateChanged += pauses.Add;
        TalGmControllerBase.FocusStateChanged += focus.Add;
        var world = _client.RequireHost.World;

        // One millisecond is short enough to leave the world in its first physics step.
        _client.RequireHost.Frame(0.001f);
        world.NotifyPause(true);
        world.NotifyFocus(false);
        Assert.Empty(pauses);
        Assert.Empty(focus);
        // An ignored pause does not store the last active time either.
        Assert.False(PlayerPrefs.HasKey("gmLastActiveAt"));
        Assert.Contains(log.Lines, l => l.Text == "[DEBUG] [TalGmController] : On first frame. Will not fire Pause event.");
        Assert.Contains(log.Lines, l => l.Text == "[DEBUG] [TalGmController] : On first frame. Will not fire Focus event.");

        // Moves past the first physics step. The lists below hold only what follows, so the
        // ignored notifications are not delivered late.
        _client.Step(0.1);
        world.NotifyPause(true);
        world.NotifyPause(false);
        world.NotifyFocus(true);
        Assert.Equal(new[] { true, false }, pauses);
        Assert.Equal(new[] { true }, focus);
        Assert.True(PlayerPrefs.HasKey("gmLastActiveAt"));
        Assert.Equal(DateTime.UtcNow.Date, TalGm.Config!.LastActiveAt.Date);
    }

    [Fact]
    public void Quitting_records_the_last_active_day_and_is_announced()
    {
        _client.Start(s => s.ServiceUrl = "http://127.0.0.1:9");
        var quits = 0;
        TalGmControllerBase.ApplicationQuit += () => quits++;
        _client.Step(0.1);

        _client.RequireHost.World.NotifyQuit();

        Assert.Equal(1, quits);
        Assert.True(PlayerPrefs.HasKey("gmLastActiveAt"));
    }

    /// <summary>
    /// In these cases the width grows by 60 per level from 480: level 5 gives 480 + 5 * 60 = 780.
    /// The height keeps the initial shape and is rounded: 780 * 1920 / 1080 = 1386.67, so 1387, and
    /// 480 gives 853.33, so 853. Level 10 equals the initial size and raises no change event.
    /// </summary>
    [Theory]
    [InlineData(10, 1080, 1920, false)]
    [InlineData(5, 780, 1387, true)]
    [InlineData(0, 480, 853, true)]
    public void A_quality_level_scales_the_render_target_from_the_initial_screen(int level, int width, int height, bool changed)
    {
        _client.Start(s => s.ServiceUrl = "http://127.0.0.1:9");
        var changes = new List<(int, int)>();
        TalGmControllerBase.ResolutionChanged += (w, h) => changes.Add((w, h));
        // The scaling starts from this recorded size, so it has to be set before a level is
        // applied.
        TalGm.LiveTune!.RecordInitialResolution(1080, 1920);

        TalGm.LiveTune.RaiseQualitySettingsApplied(level);

        Assert.Equal((width, height), Screen.requestedResolution);
        Assert.Equal(changed ? new[] { (width, height) } : Array.Empty<(int, int)>(), changes);
        // The window itself never changes size.
        Assert.Equal((1080, 1920), (Screen.width, Screen.height));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_authorization_flow_starts_with_the_gate_only_when_the_remote_switch_allows_it(bool allowed)
    {
        // With no service to answer, the switch is read from stored settings. They are written to
        // the client's own preferences file and closed before Start, so the client finds them when
        // it opens its gate.
        PlayerPrefs.Open(_client.PrefsPath);
        PlayerPrefs.SetString("settings", "{\"idfaAuthenticationOnInitialize\": " + (allowed ? "true" : "false") + "}");
        PlayerPrefs.Close();
        using var log = new LogCapture();
        _client.Start(s => s.ServiceUrl = "http://127.0.0.1:9");

        Assert.True(_client.RunUntil(() => TalGmControllerBase.IsInitialized, 5));
        _client.Step(0.1);

        // Outside iOS the flow ends at once with this message, so its presence shows that the flow
        // was started and its absence that the switch held it back.
        Assert.Equal(allowed, log.Lines.Any(l => l.Text == "[DEBUG] [TalGmIDFAController] : Request Authorization is ONLY avaliable in iOS"));
    }

    [Fact]
    public void The_service_connection_keeps_the_standard_certificate_validation()
    {
        _client.Start(s => s.ServiceUrl = "http://127.0.0.1:9");

        // The hook is called directly, without certificate or chain, so the reported policy errors
        // alone decide: none is accepted, a wrong name or a broken chain is refused.
        var hook = WebRequest.CertificateValidation;
        Assert.NotNull(hook);
        Assert.True(hook(null, null, System.Net.Security.SslPolicyErrors.None));
        Assert.False(hook(null, null, System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(hook(null, null, System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
    }
}
