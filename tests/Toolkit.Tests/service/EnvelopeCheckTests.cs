/*
 * Checks that the tracking service lets a request in only with the right pair of game id and
 * secret key, and that the secret does not leak into what it stores or prints. Each test starts
 * its own service process, posts over HTTP, then reads the answer and the service's counters.
 * PostRawAsync sends just the fields it is given, which is how bad envelopes are made, while
 * PostAsync supplies the configured pair itself. ValidFields provides the rest of a good request
 * for each endpoint, here and in the fault tests.
 */
using System.Net;
using System.Text;
using Snugfit.Testing;

namespace Toolkit.Tests.Service;

[Collection(ServiceOnlyCollections.EnvelopeChecks)]
public sealed class EnvelopeCheckTests
{
    private const string Secret = TrackingServiceProcess.DefaultSecretKey;
    private const string GameId = "1001";

    /// <summary>
    /// Each name needs an arm in ValidFields, which throws for a name it does not know. A new
    /// endpoint has to be added in both places.
    /// </summary>
    public static TheoryData<string> AllEndpoints() => new()
    {
        "initialize", "updatePlayerProgress", "updateSession", "updateSessionData", "updateSessionDataSuccess",
        "payment", "updatePlayerPushAttributes", "updatePlayerAbTestAttributes", "updatePlayerAdvertiserId", "performance",
    };

    /// <summary>
    /// Each envelope is a flat list of name, value, name, value, so its length must be even. Every
    /// row spoils one thing only. The "second secret" row begins with the right pair, so it shows
    /// that a repeated field is refused even when its first value is correct.
    /// </summary>
    public static TheoryData<string, string[]> BadEnvelopes() => new()
    {
        { "wrong secret", new[] { "clientApiVersion", "1.2", "secretKey", "not-the-secret", "gameId", GameId } },
        { "wrong game id", new[] { "clientApiVersion", "1.2", "secretKey", Secret, "gameId", "1002" } },
        { "game id not a number", new[] { "clientApiVersion", "1.2", "secretKey", Secret, "gameId", "10x1" } },
        { "no secret", new[] { "clientApiVersion", "1.2", "gameId", GameId } },
        { "no game id", new[] { "clientApiVersion", "1.2", "secretKey", Secret } },
        { "empty secret", new[] { "clientApiVersion", "1.2", "secretKey", "", "gameId", GameId } },
        { "second secret", new[] { "clientApiVersion", "1.2", "secretKey", Secret, "gameId", GameId, "secretKey", "other" } },
        { "secret with different case", new[] { "clientApiVersion", "1.2", "secretKey", Secret.ToUpperInvariant(), "gameId", GameId } },
    };

    [Theory]
    [MemberData(nameof(AllEndpoints))]
    public async Task Every_endpoint_refuses_a_wrong_secret_with_403_and_stores_nothing(string endpoint)
    {
        using var service = new TrackingServiceProcess();
        // Everything but the secret is valid, so the refusal and the zero counts below can only
        // come from the envelope check.
        var fields = TrackingServiceProcess.Envelope(GameId, "wrong").Concat(ValidFields(endpoint));

        using var response = await service.PostRawAsync(endpoint, fields);
        var answer = await ServiceJson.ReadAsync(response);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal(-1, answer.GetProperty("ServerReturnCode").GetInt32());
        // A refused request still counts as received: requests and rejectedRequests both go to 1
        // while acceptedRequests stays at 0.
        Assert.Equal(1, service.GetStatCount("requests." + endpoint));
        Assert.Equal(1, service.GetStatCount("rejectedRequests." + endpoint));
        Assert.Equal(0, service.GetStatCount("acceptedRequests." + endpoint));
        // All the record counts are read from one statistics document, covering every kind of data
        // an endpoint could have stored.
        using var stats = service.GetStats();
        var root = stats.RootElement;
        Assert.Equal(0, root.GetProperty("players").GetInt64());
        Assert.Equal(0, root.GetProperty("progress").GetProperty("records").GetInt64());
        Assert.Equal(0, root.GetProperty("sessions").GetProperty("reports").GetInt64());
        Assert.Equal(0, root.GetProperty("sessionData").GetProperty("records").GetInt64());
        Assert.Equal(0, root.GetProperty("sessionData").GetProperty("confirmations").GetInt64());
        foreach (var kind in new[] { "payments", "push", "abTest", "advertiser", "performance" })
            Assert.Equal(0, root.GetProperty(kind).GetInt64());
    }

    /// <summary>
    /// The counterpart of the refusal test: it proves that the fields from ValidFields are good
    /// enough, without which a refusal there would say little. No initialize is posted first, so
    /// playerId 1 is accepted although this test never created that player.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEndpoints))]
    public async Task Every_endpoint_accepts_the_right_pair(string endpoint)
    {
        using var service = new TrackingServiceProcess();
        using var response = await service.PostAsync(endpoint, ValidFields(endpoint));
        var answer = await ServiceJson.ReadAsync(response);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, answer.GetProperty("ServerReturnCode").GetInt32());
        Assert.Equal(1, service.GetStatCount("acceptedRequests." + endpoint));
    }

    [Theory]
    [MemberData(nameof(BadEnvelopes))]
    public async Task A_wrong_or_incomplete_pair_is_refused(string why, string[] envelope)
    {
        using var service = new TrackingServiceProcess();
        var fields = new List<(string, string)>();
        // Steps by two to pair the flat list up again: items 0 and 1 make the first field, items 2
        // and 3 the second.
        for (var i = 0; i < envelope.Length; i += 2)
            fields.Add((envelope[i], envelope[i + 1]));
        // Initialize also refuses a request without a device id, with 400 and code 2. Sending one
        // leaves the envelope as the only reason to refuse.
        fields.Add(("deviceId", "device-a"));

        using var response = await service.PostRawAsync("initialize", fields);

        // Assert.True is used for its message, which names the failing row.
        Assert.True(response.StatusCode == HttpStatusCode.Forbidden, why);
        Assert.Equal(-1, (await ServiceJson.ReadAsync(response)).GetProperty("ServerReturnCode").GetInt32());
        Assert.Equal(0, service.GetStatCount("players"));
    }

    [Fact]
    public async Task Game_id_and_secret_are_settings()
    {
        using var service = new TrackingServiceProcess(gameId: 77, secretKey: "another-secret");

        // The pair that other tests rely on must fail once the service is set up with another one,
        // so the values are not fixed inside the service.
        using var defaults = await service.PostRawAsync("initialize",
            TrackingServiceProcess.Envelope(GameId, Secret).Append(("deviceId", "device-a")));
        using var configured = await service.PostAsync("initialize", ("deviceId", "device-a"));

        Assert.Equal(HttpStatusCode.Forbidden, defaults.StatusCode);
        Assert.Equal(HttpStatusCode.OK, configured.StatusCode);
    }

    [Fact]
    public async Task The_secret_is_kept_nowhere_in_the_clear()
    {
        // The word "particular" occurs in this secret and in the wrong one built from it below, so
        // one search finds a leak of either.
        const string secret = "a-very-particular-secret-1234";
        using var service = new TrackingServiceProcess(secretKey: secret);
        // The answer itself does not matter here. The empty block only disposes the response.
        using (await service.PostAsync("initialize", ("deviceId", "device-a"))) { }
        using (await service.PostRawAsync("initialize", TrackingServiceProcess.Envelope(GameId, secret + "-wrong").Append(("deviceId", "device-b")))) { }

        var bodies = service.GetRequests("initialize");
        Assert.Equal(2, bodies.Count);
        foreach (var body in bodies)
        {
            Assert.DoesNotContain("particular", body);
            // The field has to remain with its value replaced, in the accepted request as well as
            // in the refused one.
            Assert.Contains("secretKey=redacted", body);
        }

        // The process is stopped before its files are read, so that it has finished writing and no
        // longer holds them open.
        service.Stop();
        // Looks at every file beside the database, not only the database itself. Latin-1 turns
        // each byte into one character, so binary content decodes without loss and plain text
        // inside it can still be found.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(service.DatabasePath)!))
            Assert.DoesNotContain("particular", Encoding.Latin1.GetString(File.ReadAllBytes(file)));
        Assert.DoesNotContain("particular", service.Output);
    }

    /// <summary>Fields after the envelope that each endpoint accepts.</summary>
    internal static (string, string)[] ValidFields(string endpoint) => endpoint switch
    {
        "initialize" => new[] { ("platform", "0"), ("environment", "3"), ("deviceId", "device-a") },
        "updatePlayerProgress" => new[] { ("playerId", "1"), ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":42,"status":1}]""") },
        "updateSession" => new[] { ("playerId", "1"), ("duration", "30"), ("rewardedWatched", "0"), ("interstitialWatched", "0"), ("bannerWatched", "0") },
        "updateSessionData" => new[] { ("playerId", "1"), ("sessionData", """{"impressionDataList":[{"k":"1_1700000000","d":30,"i":"{}"}]}""") },
        "updateSessionDataSuccess" => new[] { ("keys", "1_1700000000") },
        "payment" => new[] { ("playerId", "1"), ("isSubscription", "0"), ("receipt", "receipt-1"), ("userInitiated", "1") },
        "updatePlayerPushAttributes" => new[] { ("playerId", "1"), ("pushToken", "token-1") },
        "updatePlayerAbTestAttributes" => new[] { ("playerId", "1"), ("abTestId", "1"), ("abTestGroup", "2") },
        "updatePlayerAdvertiserId" => new[] { ("playerId", "1"), ("advertiserId", "ad-1") },
        "performance" => new[] { ("deviceModel", "PC"), ("deviceOs", "Linux"), ("qualitySetting", "8"), ("initialFps", "41"), ("finalFps", "58") },
        _ => throw new ArgumentOutOfRangeException(nameof(endpoint)),
    };
}
