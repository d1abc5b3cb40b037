/*
 * Builds the form fields of the client's requests and sends them with the answer checked.
 * InitializeAsync goes through SendAsync, which throws on a refusal, and yields the player id that
 * Progress and SessionData need. Those two only build fields, so a test can post them itself and
 * judge the answer.
 */
using System.Globalization;
using System.Text.Json;
using Snugfit.Testing;

namespace TrackingService.Tests;

/// <summary>Requests as the game's client writes them, and the answers' members the tests read.</summary>
public static class Protocol
{
    public static async Task<JsonElement> SendAsync(TrackingServiceProcess service, string endpoint, params (string, string)[] fields)
    {
        using var response = await service.PostAsync(endpoint, fields);
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        // The clone stays readable after the document is disposed on return.
        var root = document.RootElement.Clone();
        if (!response.IsSuccessStatusCode || root.GetProperty("ServerReturnCode").GetInt32() != 0)
            throw new InvalidOperationException($"{endpoint} answered {(int)response.StatusCode}: {text}");
        return root;
    }

    public static async Task<(long PlayerId, int AbTestGroup)> InitializeAsync(TrackingServiceProcess service, string deviceId)
    {
        var answer = await SendAsync(service, "initialize", ("deviceId", deviceId), ("platform", "1"), ("deviceModel", "TestRig"));
        // A missing group reads as 0, while a missing playerId throws.
        return (answer.GetProperty("playerId").GetInt64(), answer.TryGetProperty("abTestGroup", out var group) ? group.GetInt32() : 0);
    }

    /// <summary>
    /// The name goes into the JSON unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    public static (string, string)[] Progress(long playerId, string stepName) => new[]
    {
        ("playerId", playerId.ToString(CultureInfo.InvariantCulture)),
        ("progress", $"[{{\"stepName\":\"{stepName}\",\"stepCount\":1,\"stepDuration\":30,\"status\":1}}]"),
    };

    /// <summary>
    /// The member i is JSON held in a string, which the serializer escapes once more.
    /// </summary>
    public static (string, string)[] SessionData(long playerId, string key, int duration = 30) => new[]
    {
        ("playerId", playerId.ToString(CultureInfo.InvariantCulture)),
        ("sessionData", JsonSerializer.Serialize(new
        {
            impressionDataList = new[] { new { k = key, d = duration, i = "{\"impressionDataList\":[{\"g\":\"Rewarded\",\"n\":\"TestNet\",\"f\":\"REWARDED\",\"c\":1,\"r\":0.5}]}" } },
        })),
    };
}
