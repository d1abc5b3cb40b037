/*
 * Exercises the tracking consent flow through its static controller, watching callbacks, events
 * and the stored request flag. The constructor resets process state, clears the preferences and
 * subscribes handlers that append to one list, so an empty list means that no prompt started and
 * no status changed. Dispose clears the same state again, because both the controller and the
 * preferences outlive a test instance.
 */
using Snugfit.Engine;
using TalvexGM;
using TalvexGM.Models;

namespace Toolkit.Tests.Service;

public sealed class TrackingAuthorizationTests : IDisposable
{
    private readonly List<string> _events = new();

    public TrackingAuthorizationTests()
    {
        ServiceClientHarness.ResetProcessState();
        PlayerPrefs.DeleteAll();
        TalGmIDFAController.AuthorizationStatusChanged += s => _events.Add("status " + s);
        TalGmIDFAController.IDFACustomUiAuthorizationInitiated += (_, _) => _events.Add("custom");
        TalGmIDFAController.IDFANativeUiAuthorizationInitiated += (_, _, _) => _events.Add("native");
    }

    public void Dispose()
    {
        PlayerPrefs.DeleteAll();
        ServiceClientHarness.ResetProcessState();
    }

    [Fact]
    public void On_the_desktop_the_flow_lets_the_caller_through_at_once_and_raises_nothing()
    {
        var calls = 0;
        TalGmIDFAController.TryToInitiateAuthorization(true, true, () => calls++);

        // Checked straight after the call with no waiting, so the callback has to run
        // synchronously.
        Assert.Equal(1, calls);
        Assert.False(TalGmIDFAController.IsAuthorizationNeeded());
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, TalGmIDFAController.IDFAAuthorizationStatus);
        Assert.Empty(_events);
    }

    [Fact]
    public void The_callback_runs_once_however_often_the_flow_is_ended()
    {
        var calls = 0;
        using var host = new HeadlessHost();
        TalGmIDFAController.TryToInitiateAuthorization(false, false, () => calls++);
        TalGmIDFAController.ExecuteCallback();
        TalGmIDFAController.ExecuteCallback();

        // The count covers all three calls above, so it holds whichever of them runs the callback,
        // provided the others do not repeat it.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_system_question_is_requested_at_most_once_per_installation()
    {
        Assert.False(TalGmIDFAController.IDFAAuthorizationRequested);
        TalGmIDFAController.RequestAuthorization(false, false);
        Assert.True(TalGmIDFAController.IDFAAuthorizationRequested);
        Assert.Equal(1, PlayerPrefs.GetInt("idfaAuthorizationRequested"));

        // With the flag stored as 1, the second request must stay silent even though its arguments
        // are now true.
        PlayerPrefs.SetInt("idfaAuthorizationRequested", 1);
        TalGmIDFAController.RequestAuthorization(true, true);
        // The list spans the whole test, so the first request must not have raised an event
        // either.
        Assert.Empty(_events);
    }
}
