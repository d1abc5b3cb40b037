/*
 * Runs the client's initialize exchange against a real service process and checks what is sent,
 * what is kept and how failures are retried. A test sets up the service, by config or by fault
 * arguments, wraps it in a ServiceClientHarness, calls Start and steps with RunUntil until a
 * status is reached. The harness records status changes with their times, which is how the retry
 * delays are measured. The app's start-up gate is separate from the client's own initialization:
 * it opens even when the exchange fails or is never sent.
 */
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

public sealed class ClientHandshakeTests
{
    /// <summary>
    /// Served by the service as its config. The values differ from one another where possible, so
    /// that a mixed-up field shows in the assertions.
    /// </summary>
    private const string Content = """
        {
          "abTest": { "id": 7, "groups": 1 },
          "gameSettings": {
            "adjustFirstOpenEvent": "tok-open", "minClientVersion": 1.2, "appStoreId": "1234567",
            "trackProgress": true, "pushEnabled": false, "liveTuneEnabled": false,
            "subscriptionEnabled": true, "leaderboardEnabled": true, "legacyMarketingEnabled": true
          },
          "settings": { "idfaAuthenticationOnInitialize": false, "greeting": "hej" }
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_exchange_keeps_player_id_ab_group_server_time_and_game_settings(bool returnCodeAsText)
    {
        // Puts one more key in front of abTest, so the text begins with returnCodeAsText set to
        // true or false. Both forms of the return code must lead to the same result.
        using var config = new ServiceConfigFile(Content.Replace("\"abTest\"", $"\"returnCodeAsText\": {(returnCodeAsText ? "true" : "false")}, \"abTest\""));
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        var received = new List<Dictionary<string, object?>>();
        client.Start();
        // Has to be attached before the stepping below, because the single expected event is
        // raised during it.
        TalGm.Initialized += (parameters, _) => received.Add(parameters);

        Assert.True(client.RunUntil(() => TalGm.IsInitialized));

        Assert.True(TalGm.PlayerId > 0);
        Assert.Equal(InitializationStatus.Initialized, TalGm.Status);
        Assert.Equal(new[] { InitializationStatus.Initializing, InitializationStatus.Initialized }, client.Statuses.Select(s => s.Status));
        Assert.Equal(7, TalGm.Config!.AbTestId);
        Assert.Equal(1, TalGm.Config.AbTestGroup);
        // Duration drops the sign, so the server clock may be up to five seconds ahead or behind.
        Assert.InRange((TalGm.ServerTimeNow - DateTime.UtcNow).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(5));

        var settings = TalGm.GameSettings;
        Assert.Equal("tok-open", settings.AdjustFirstOpenEventToken);
        Assert.Equal(1.2f, settings.MinClientVersion);
        Assert.Equal("1234567", settings.AppStoreId);
        Assert.True(settings.TrackProgress);
        Assert.False(settings.LiveTuneEnabled);
        Assert.True(settings.SubscriptionEnabled);
        Assert.True(settings.LegacyMarketingEnabled);

        var parameters = Assert.Single(received);
        Assert.Equal(TalGm.PlayerId, parameters["playerId"]);
        // The remote settings are handed over as text, not as a parsed object.
        Assert.IsType<string>(parameters["settings"]);
        // A later start-up wait on the client runs at once with what was kept.
        Dictionary<string, object?>? late = null;
        TalGmGameSettings? lateSettings = null;
        TalGm.DoAfterInitialized((p, g) =>
        {
            late = p;
            lateSettings = g;
        });
        // Filled without stepping a frame, so the callback ran inside the call; Same demands the
        // very objects kept from the exchange, not equal copies.
        Assert.Same(parameters, late);
        Assert.Same(TalGm.GameSettings, lateSettings);
    }

    [Fact]
    public void The_initialize_request_carries_the_envelope_and_the_device_fields_in_order()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        client.Start(s => s.AppVersion = "1.4");
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));

        var body = Assert.Single(service.GetRequests("initialize"));
        var fields = TrackingServiceProcess.ParseForm(body);
        // Compared as a sequence, so a field that is added, dropped or moved fails the test.
        Assert.Equal(new[]
        {
            "clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang",
            "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId",
        }, fields.Select(f => f.Key));
        var config = TalGm.Config!;
        // The service's record shows the secret as redacted, so the real value cannot be compared
        // here. Device values differ between machines and are therefore taken from the client's
        // config.
        Assert.Equal(new[]
        {
            "1.2", "redacted", "1001", "0", "3", config.DeviceId, "0", config.Language,
            config.DeviceModel, config.DeviceOs, "1.4", "NotIntegrated", "NotIntegrated",
        }, fields.Select(f => f.Value));
        // Without this, an empty device id on both sides would pass the comparison above.
        Assert.False(string.IsNullOrEmpty(config.DeviceId));
    }

    [Fact]
    public void A_rejected_secret_fails_and_is_retried_every_ten_seconds_while_the_gate_opens_anyway()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        client.Start(s => s.SecretKey = "not-the-secret");

        // Three failures include two retry waits of ten seconds each, so the limit of 60 leaves
        // ample room.
        Assert.True(client.RunUntil(() => client.Statuses.Count(s => s.Status == InitializationStatus.Failed) == 3, 60));

        Assert.False(TalGm.IsInitialized);
        Assert.Equal(0, TalGm.PlayerId);
        Assert.Equal(3, service.GetRequests("initialize").Count);
        var failed = log.On(LogChannel.Error).Where(l => l.StartsWith("[TalGm] : Initialization FAILED!", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, failed.Count);
        Assert.All(failed, l => Assert.Contains("responseCode: 403", l));
        // Only a 200 answer has its body judged.
        Assert.DoesNotContain(log.On(LogChannel.Error), l => l.StartsWith("[TalGmHelper]", StringComparison.Ordinal));
        // The upper bound of 10.1 allows for the wait ending on a frame a little after the tenth
        // second.
        Assert.InRange(client.TimeOf(InitializationStatus.RetryingToSolveConnectionProblems) - client.TimeOf(InitializationStatus.Failed), 10, 10.1);
        // The second wait is as long as the first: the delay does not grow with repeated failures.
        Assert.InRange(client.TimeOf(InitializationStatus.Failed, 3) - client.TimeOf(InitializationStatus.Failed, 2), 10, 10.1);
        // Nothing was ever stored, so the app starts on no remote settings at all.
        Assert.Single(client.GateOpenedAt);
        Assert.False(TalGm.RemoteSettings.IsRemoteSettingsReceived);
    }

    [Fact]
    public void A_server_error_code_is_retried_ten_seconds_later_with_the_longer_timeout()
    {
        // The fault covers only the first initialize request, so the retry gets a normal answer.
        using var service = new TrackingServiceProcess(extraArguments: new[] { "--fault", "returnCode1,endpoint=initialize,count=1" });
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        client.Start();

        Assert.True(client.RunUntil(() => TalGm.IsInitialized, 30));

        // The retry announces Initializing again before its own retrying status, which is why the
        // delay below is measured to the second Initializing.
        Assert.Equal(new[]
        {
            InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.Initializing,
            InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized,
        }, client.Statuses.Select(s => s.Status));
        Assert.InRange(client.TimeOf(InitializationStatus.Initializing, 2) - client.TimeOf(InitializationStatus.Failed), 10, 10.1);
        Assert.Contains(log.On(LogChannel.Error), l => l == "[TalGmHelper] : Server Error! ServerReturnCode: 1 result[\"ServerReturnCode\"] = 1");
        // The HTTP answer was a 200, yet the attempt failed: the return code in the body decides
        // as well.
        Assert.Contains(log.On(LogChannel.Error), l => l.StartsWith("[TalGm] : Initialization FAILED!\nresponseCode: 200\n", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_attempt_gives_up_after_five_seconds_and_the_retry_waits_ten()
    {
        // Both attempts are answered after six (timeout) seconds: too slow for the first, in time for
        // the retry. Timeouts and the delay run at a fifth of real time.
        using var timeouts = new ShortTimeouts(0.2);
        // The delay is in real milliseconds: 1200 ms at a fifth of real time counts as 1.2 / 0.2 =
        // 6 seconds for the client, past the first limit of five. A count of 2 slows the retry
        // equally, so its success must come from a longer timeout.
        using var service = new TrackingServiceProcess(extraArguments: new[] { "--fault", "delay,endpoint=initialize,delayMs=1200,count=2" });
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        client.Start();

        Assert.True(client.RunUntil(() => TalGm.IsInitialized, 30));

        // The abandoned first request still reached the service, so both are on record.
        Assert.Equal(2, service.GetRequests("initialize").Count);
        var failure = Assert.Single(log.On(LogChannel.Error), l => l.StartsWith("[TalGm] : Initialization FAILED!", StringComparison.Ordinal));
        // Code 0 means that no HTTP answer arrived before the timeout.
        Assert.Contains("responseCode: 0\nerror: Request timeout", failure);
        Assert.InRange(client.TimeOf(InitializationStatus.RetryingToSolveConnectionProblems) - client.TimeOf(InitializationStatus.Failed), 10, 10.1);
    }

    [Fact]
    public void Game_id_zero_sends_nothing_and_the_app_still_starts()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        client.Start(s => s.GameId = 0);

        Assert.True(client.RunUntil(() => TalGmControllerBase.IsInitialized, 5));
        // Longer than the ten second retry delay, so a hidden retry would have sent something by
        // now.
        client.Step(15);

        Assert.Empty(service.GetRequests("initialize"));
        Assert.Equal(InitializationStatus.NotStarted, TalGm.Status);
        // Reported once, not repeated during the fifteen seconds.
        Assert.Single(log.On(LogChannel.Error), l => l == "[TalGm] : Please change default gameId to a valid value!");
    }

    [Fact]
    public void The_secret_key_is_never_logged_nor_stored_in_the_preferences()
    {
        const string secret = "a-secret-that-must-stay-hidden";
        // Service and client share the secret, so the exchange succeeds and the secret has really
        // been in use when the logs and files are searched.
        using var service = new TrackingServiceProcess(secretKey: secret);
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        client.Start(s => s.SecretKey = secret);
        Assert.True(client.RunUntil(() => TalGmControllerBase.IsInitialized && TalGm.IsInitialized));
        client.Step(1);

        // An empty capture would make the next check pass without proving anything.
        Assert.NotEmpty(log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
        // Takes in each file next to the preferences file, not just that one, and searches raw
        // bytes, so the file format does not matter. IndexOf returns -1 when the secret's UTF-8
        // bytes do not occur.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(client.PrefsPath)!))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(-1, bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(secret)));
        }
    }
}
