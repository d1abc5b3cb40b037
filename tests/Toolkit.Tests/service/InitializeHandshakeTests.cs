/*
 * Checks the initialize call, in which a device introduces itself and gets back its player id, A/B
 * group and settings. The tests start a tracking service process, post a device's fields and read
 * the JSON answer. They cover the default answer, the lasting link between device and player, and
 * the settings file that changes what is sent. InitializeAsync reduces an answer to player id,
 * test id and group, so that whole identities can be compared at once.
 */
using System.Net;
using System.Text.Json;
using Snugfit.Testing;

namespace Toolkit.Tests.Service;

[Collection(ServiceOnlyCollections.InitializeHandshake)]
public sealed class InitializeHandshakeTests
{
    /// <summary>
    /// The device id decides which player is meant. The model is a parameter because a settings
    /// file can choose the quality level by it.
    /// </summary>
    private static (string, string)[] Device(string deviceId, string deviceModel = "Desktop PC") => new[]
    {
        ("platform", "0"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "0"), ("lang", "English"),
        ("deviceModel", deviceModel), ("deviceOs", "Linux 6.1"), ("clientVersion", "1.0"),
        ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"),
    };

    [Fact]
    public async Task Answer_carries_every_member_the_client_reads()
    {
        using var service = new TrackingServiceProcess();
        // Taken before the request, so the server time must lie between this and the moment of the
        // check, with one second of slack either way.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        using var response = await service.PostAsync("initialize", Device("device-a"));
        var answer = await ServiceJson.ReadAsync(response);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, answer.GetProperty("ServerReturnCode").GetInt32());
        Assert.True(answer.GetProperty("playerId").GetInt64() > 0);
        Assert.Equal(1, answer.GetProperty("abTestId").GetInt32());
        Assert.InRange(answer.GetProperty("abTestGroup").GetInt32(), 1, 2);
        Assert.InRange(answer.GetProperty("serverTime").GetInt64(), before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
        // Without a settings file no quality level is sent, and the member is missing altogether
        // rather than null.
        Assert.False(answer.TryGetProperty("qualitySetting", out _));

        var gameSettings = ServiceJson.Inner(answer, "gameSettings");
        Assert.True(gameSettings.GetProperty("trackProgress").GetBoolean());
        Assert.True(gameSettings.GetProperty("liveTuneEnabled").GetBoolean());
        Assert.False(gameSettings.GetProperty("legacyMarketingEnabled").GetBoolean());
        Assert.Equal(JsonValueKind.Number, gameSettings.GetProperty("minClientVersion").ValueKind);
        // For these switches only the type is fixed, so their default values can change without
        // breaking the test.
        foreach (var name in new[] { "pushEnabled", "subscriptionEnabled", "leaderboardEnabled" })
            Assert.True(gameSettings.GetProperty(name).ValueKind is JsonValueKind.True or JsonValueKind.False, name);
        // An empty store id would overwrite the one the client sets for its platform.
        Assert.False(gameSettings.TryGetProperty("appStoreId", out _));

        var settings = ServiceJson.Inner(answer, "settings");
        Assert.True(settings.GetProperty("idfaAuthenticationOnInitialize").GetBoolean());
        Assert.Equal(3, settings.GetProperty("idfaAuthorizationInterval").GetInt32());
        Assert.Equal(1, settings.GetProperty("idfaAuthorizationInitialThreshold").GetInt32());
        Assert.True(settings.GetProperty("idfaAuthorizationEnabled").GetBoolean());
        Assert.False(settings.GetProperty("idfaAuthorizationWithCustomUi").GetBoolean());
        Assert.Equal("97% of users want to see tailored ads.", settings.GetProperty("idfaAuthorizationDesc").GetString());
        Assert.StartsWith("<b><color=#02CE55>Allow now</color></b>", settings.GetProperty("idfaAuthorizationHeader").GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Player_id_and_ab_group_stay_with_the_device_across_a_restart(bool crash)
    {
        using var service = new TrackingServiceProcess();
        var first = await InitializeAsync(service, "device-a");
        var other = await InitializeAsync(service, "device-b");
        // A second device makes sure that the ids are not simply the same for everyone.
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        // Tuples compare by value, so this checks player id, test id and group together.
        Assert.Equal(first, await InitializeAsync(service, "device-a"));

        // Kill gives the service no chance to shut down in order, so that row passes only if the
        // players were already stored when the calls were answered.
        if (crash)
            service.Kill();
        else
            service.Stop();
        service.Start();

        Assert.Equal(first, await InitializeAsync(service, "device-a"));
        Assert.Equal(other, await InitializeAsync(service, "device-b"));
        // Three calls before the restart and two after it make five, from only two devices. The
        // counters must therefore outlive the restart as well as the players.
        Assert.Equal(2, service.GetStatCount("players"));
        Assert.Equal(5, service.GetStatCount("initializations"));
        Assert.Equal(5, service.GetStatCount("requests.initialize"));
    }

    [Fact]
    public async Task Ab_groups_are_drawn_per_player_from_the_configured_groups()
    {
        using var service = new TrackingServiceProcess();
        var groups = new HashSet<int>();
        // Every draw needs a new device id, since a known device keeps the group it already has.
        for (var i = 0; i < 24; i++)
            groups.Add((await InitializeAsync(service, "device-" + i)).AbTestGroup);
        // 24 draws from two groups all landing in one has a chance of 2^-23.
        Assert.Equal(new[] { 1, 2 }, groups.Order());
    }

    [Fact]
    public async Task Initialize_without_a_device_id_is_refused_and_creates_nobody()
    {
        using var service = new TrackingServiceProcess();
        // The envelope is right here, so the refusal is 400 with code 2, unlike the 403 with code
        // -1 for a wrong secret.
        using var response = await service.PostAsync("initialize", ("platform", "0"), ("deviceId", ""));
        var answer = await ServiceJson.ReadAsync(response);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(2, answer.GetProperty("ServerReturnCode").GetInt32());
        Assert.Equal(0, service.GetStatCount("players"));
    }

    [Fact]
    public async Task A_settings_file_chooses_game_settings_remote_settings_test_and_quality()
    {
        // The random part of the name keeps tests that run at the same time from sharing a file.
        var config = Path.Combine(Path.GetTempPath(), "tracking-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(config, """
            {
              "abTest": { "id": 0 },
              "qualitySetting": 7,
              "qualitySettingByDeviceModel": { "Slow Laptop": 3 },
              "gameSettings": { "trackProgress": false, "liveTuneEnabled": true, "minClientVersion": 1.5, "appStoreId": "com.example.snugfit" },
              "settings": { "idfaAuthorizationEnabled": false, "greeting": "hej" }
            }
            """);
        try
        {
            // Declared inside the try block, so the service is disposed before the finally block
            // deletes its settings file.
            using var service = new TrackingServiceProcess(configPath: config);

            using var fast = await service.PostAsync("initialize", Device("device-a"));
            var answer = await ServiceJson.ReadAsync(fast);
            // A test id of 0 in the file means that no A/B test runs, and both members are left
            // out of the answer.
            Assert.False(answer.TryGetProperty("abTestId", out _));
            Assert.False(answer.TryGetProperty("abTestGroup", out _));
            // "Desktop PC" is not in the list by model, so the general level of 7 applies.
            Assert.Equal(7, answer.GetProperty("qualitySetting").GetInt32());
            var gameSettings = ServiceJson.Inner(answer, "gameSettings");
            Assert.False(gameSettings.GetProperty("trackProgress").GetBoolean());
            Assert.Equal(1.5, gameSettings.GetProperty("minClientVersion").GetDouble());
            Assert.Equal("com.example.snugfit", gameSettings.GetProperty("appStoreId").GetString());
            var settings = ServiceJson.Inner(answer, "settings");
            Assert.False(settings.GetProperty("idfaAuthorizationEnabled").GetBoolean());
            // A key that the default answer does not check for is passed on to the client
            // unchanged.
            Assert.Equal("hej", settings.GetProperty("greeting").GetString());

            // This model is listed, so its own level of 3 wins over the general 7.
            using var slow = await service.PostAsync("initialize", Device("device-b", "Slow Laptop"));
            Assert.Equal(3, (await ServiceJson.ReadAsync(slow)).GetProperty("qualitySetting").GetInt32());
        }
        finally
        {
            File.Delete(config);
        }
    }

    [Theory]
    [InlineData("""{ "gameSettings": { "trackProgress": "yes" } }""", "gameSettings.trackProgress must be true or false")]
    [InlineData("""{ "settings": [1, 2] }""", "settings must be a JSON object")]
    [InlineData("""{ "qualitySetting": 11 }""", "qualitySetting must be a level from 1 to 10")]
    [InlineData("""{ "abTest": { "id": 4, "groups": 0 } }""", "abTest.groups must be at least 1")]
    [InlineData("""{ "gameSettings": """, "not valid JSON")]
    public void A_broken_settings_file_stops_the_start_with_its_reason(string text, string reason)
    {
        var config = Path.Combine(Path.GetTempPath(), "tracking-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(config, text);
        try
        {
            // The start fails inside the constructor, so Dispose is only reached if the broken
            // file was accepted, and then the assertion fails.
            var error = Assert.Throws<InvalidOperationException>(() => new TrackingServiceProcess(configPath: config).Dispose());
            Assert.Contains("exited with code 2", error.Message);
            // The message has to name the setting and the rule it broke, or say that the text is
            // not JSON, so that the file can be corrected from it.
            Assert.Contains(reason, error.Message);
        }
        finally
        {
            File.Delete(config);
        }
    }

    /// <summary>
    /// Works only while an A/B test is running: with a test id of 0 the two A/B members are missing
    /// and GetProperty throws.
    /// </summary>
    private static async Task<(long PlayerId, int AbTestId, int AbTestGroup)> InitializeAsync(TrackingServiceProcess service, string deviceId)
    {
        using var response = await service.PostAsync("initialize", Device(deviceId));
        // Checked before the members are read, so a refused call fails on its status rather than
        // on a missing member.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = await ServiceJson.ReadAsync(response);
        return (answer.GetProperty("playerId").GetInt64(), answer.GetProperty("abTestId").GetInt32(), answer.GetProperty("abTestGroup").GetInt32());
    }
}
