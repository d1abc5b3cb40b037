/*
 * Checks how the client starts when the service or the network is missing, and that it connects
 * later by itself. A first run against a live service leaves settings and a player id behind; the
 * client is then started again under worse conditions. Two flags must be kept apart:
 * TalGmControllerBase.IsInitialized means the app may go on, TalGm.IsInitialized means the service
 * has answered.
 */
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;
using TalvexGM.RemoteSettings;

namespace Toolkit.Tests.Service;

public sealed class OfflineStartTests
{
    /// <summary>
    /// Both values differ from the defaults the tests pass, 3 and "hello", so a stored value cannot
    /// be mistaken for a default.
    /// </summary>
    private const string Content = """{ "settings": { "idfaAuthorizationInterval": 5, "greeting": "hej" } }""";

    [Fact]
    public void With_the_service_down_the_app_starts_on_the_stored_settings_and_the_retry_succeeds_once_it_is_up()
    {
        using var config = new ServiceConfigFile(Content);
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        client.Start();
        // This run has to finish before the service stops, since it stores the settings and the
        // player id used below.
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));
        var playerId = TalGm.PlayerId;

        service.Stop();
        client.Start();
        var greeting = new RemoteString("greeting", "hello");
        var fresh = new List<bool>();
        TalGm.RemoteSettings.RemoteSettingsReceived += fresh.Add;
        Assert.True(client.RunUntil(() => TalGmControllerBase.IsInitialized, 5));

        Assert.False(TalGm.IsInitialized);
        Assert.Equal(InitializationStatus.Failed, TalGm.Status);
        Assert.True(TalGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal("hej", (string)greeting);
        Assert.Equal(5, TalGm.RemoteSettings.GetInt("idfaAuthorizationInterval", 3));
        // The gate waits one physics step after the stored copy was taken.
        Assert.InRange(client.GateOpenedAt[0] - client.TimeOf(InitializationStatus.Failed), 0.019, 0.07);

        service.Start();
        Assert.True(client.RunUntil(() => TalGm.IsInitialized, 15));

        Assert.Equal(playerId, TalGm.PlayerId);
        // The handler is called twice over the offline start and the later connection, both times
        // with true.
        Assert.Equal(new[] { true, true }, fresh);
        // The late connection must not open the gate a second time.
        Assert.Single(client.GateOpenedAt);
    }

    [Fact]
    public void Without_a_network_the_app_starts_on_the_stored_settings_and_connects_when_the_network_returns()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        client.Start();
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));

        client.Start(networkReachable: false);
        Assert.True(client.RunUntil(() => TalGmControllerBase.IsInitialized, 5));

        Assert.Equal(InitializationStatus.WaitingToConnectInternet, TalGm.Status);
        Assert.True(TalGm.RemoteSettings.IsRemoteSettingsReceived);
        // The one request belongs to the first run; without a network the second run has sent
        // none.
        Assert.Single(service.GetRequests("initialize"));

        // Time alone must not trigger an attempt. The second request comes only after the network
        // is reported as reachable.
        client.Step(5);
        Assert.Single(service.GetRequests("initialize"));
        Application.ForceReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        Assert.True(client.RunUntil(() => TalGm.IsInitialized, 3));
        Assert.Equal(2, service.GetRequests("initialize").Count);
    }

    [Fact]
    public void A_first_start_without_the_service_opens_the_gate_on_nothing()
    {
        using var service = new TrackingServiceProcess();
        service.Stop();
        using var client = new ServiceClientHarness(service);
        client.Start();
        var interval = new RemoteInt("idfaAuthorizationInterval", 3);
        var initialized = new List<bool>();
        // The handler is attached after Start but before any frames are run, in time for the
        // event.
        TalGm.RemoteSettings.Initialized += initialized.Add;

        Assert.True(client.RunUntil(() => TalGmControllerBase.IsInitialized, 5));

        // With nothing stored and no service the settings still report that they are initialized,
        // but with false, and the remote value keeps its default of 3.
        Assert.Equal(new[] { false }, initialized);
        Assert.False(TalGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal(3, (int)interval);
        Assert.False(interval.IsUpdated);
        Assert.False(PlayerPrefs.HasKey("settings"));
    }

    /// <summary>
    /// The service is ended once in the orderly way and once by killing it, so its player data has
    /// to survive both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_id_stays_the_same_after_the_service_restarts(bool crash)
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        client.Start();
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));
        var playerId = TalGm.PlayerId;
        var deviceId = TalGm.Config!.DeviceId;

        if (crash) service.Kill();
        else service.Stop();
        service.Start();
        client.Start();
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));

        Assert.Equal(playerId, TalGm.PlayerId);
        Assert.Equal(deviceId, TalGm.Config!.DeviceId);
        Assert.False(TalGm.Config.IsFirstSession);
        // A count of one shows that the restarted service recognised the player instead of
        // creating a second one.
        Assert.Equal(1, service.GetStatCount("players"));
    }
}
