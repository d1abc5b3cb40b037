/*
 * Feeds the service fields that it can receive but not store, one per theory row, each against a
 * fresh service with one registered player. Each row must be refused with the same answer, leave
 * the record counters at zero and still show up in the request log.
 */
using System.Net;
using System.Text.Json;
using Snugfit.Testing;

namespace TrackingService.Tests;

/// <summary>A field the service can not store is the client's fault: HTTP 400 with code 2 (do not resend), nothing stored but the log entry.</summary>
public sealed class UnreadableFieldTests
{
    /// <summary>
    /// Each row is endpoint, field name and value. The raw strings keep their JSON escapes as text
    /// for the service to decode, in the third row one level deeper inside a nested JSON string,
    /// while the push token contains a real NUL character.
    /// </summary>
    public static readonly TheoryData<string, string, string> Fields = new()
    {
        // A lone surrogate written as a JSON escape, as a broken client string would come out.
        { "updatePlayerProgress", "progress", """[{"stepName":"L\ud800","stepCount":1,"stepDuration":3,"status":1}]""" },
        { "updateSessionData", "sessionData", """{"impressionDataList":[{"k":"key-\udc00","d":3,"i":"{}"}]}""" },
        { "updateSessionData", "sessionData", """{"impressionDataList":[{"k":"key-1","d":3,"i":"{\"impressionDataList\":[{\"n\":\"\\ud800\",\"c\":1,\"r\":0}]}"}]}""" },
        { "updatePlayerProgress", "progress", """[{"stepName":"L\u0000","stepCount":1,"stepDuration":3,"status":1}]""" },
        { "updatePlayerPushAttributes", "pushToken", "token\u0000" },
        { "updatePlayerProgress", "progress", "[{\"stepName\":\"L1\",\"stepCount\":1.5,\"stepDuration\":3,\"status\":1}]" },
        { "updatePlayerProgress", "progress", "not json" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public async Task An_unreadable_field_is_answered_400_with_code_2_and_stores_nothing(string endpoint, string field, string value)
    {
        using var service = new TrackingServiceProcess();
        // A registered player is needed so that the field is the only thing wrong with the
        // request.
        var (playerId, _) = await Protocol.InitializeAsync(service, "device-a");

        using var response = await service.PostAsync(endpoint, ("playerId", playerId.ToString(System.Globalization.CultureInfo.InvariantCulture)), (field, value));
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(2, answer.RootElement.GetProperty("ServerReturnCode").GetInt32());
        Assert.Equal(1, service.GetStatCount("rejectedRequests." + endpoint));
        Assert.Equal(0, service.GetStatCount("progress.records"));
        Assert.Equal(0, service.GetStatCount("sessionData.records"));
        Assert.Equal(0, service.GetStatCount("push"));
        // The refused request itself is logged exactly once, although nothing from it was stored.
        Assert.Single(service.GetRequests(endpoint));
    }
}
