using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Snugfit.TrackingService;

/// <summary>
/// The endpoints' own work once the envelope has been accepted: read the fields the client sends, store
/// them, answer with the members the client reads. A request that can not be read is answered with
/// HTTP 400 and code 2 and stores nothing, so a broken report never half-lands.
/// </summary>
public sealed class ProtocolHandlers
{
    private const int MaxTextLength = 4096;

    private readonly TrackingStore _store;
    private readonly ServiceContent _content;
    private readonly ILogger _log;

    public ProtocolHandlers(TrackingStore store, ServiceContent content, ILogger log)
    {
        _store = store;
        _content = content;
        _log = log;
    }

    public ServiceAnswer Handle(string endpoint, long requestId, FormFields form)
    {
        try
        {
            return endpoint switch
            {
                Endpoints.Initialize => Initialize(form),
                Endpoints.UpdatePlayerProgress => UpdatePlayerProgress(requestId, form),
                Endpoints.UpdateSession => UpdateSession(requestId, form),
                Endpoints.UpdateSessionData => UpdateSessionData(requestId, form),
                Endpoints.UpdateSessionDataSuccess => UpdateSessionDataSuccess(requestId, form),
                Endpoints.Payment => Payment(requestId, form),
                Endpoints.UpdatePlayerPushAttributes => UpdatePlayerPushAttributes(requestId, form),
                Endpoints.UpdatePlayerAbTestAttributes => UpdatePlayerAbTestAttributes(requestId, form),
                Endpoints.UpdatePlayerAdvertiserId => UpdatePlayerAdvertiserId(requestId, form),
                Endpoints.Performance => Performance(requestId, form),
                _ => ServiceAnswer.Failure(404, "unknown endpoint"),
            };
        }
        catch (InvalidField ex)
        {
            return ServiceAnswer.Invalid(ex.Message);
        }
    }

    private ServiceAnswer Initialize(FormFields form)
    {
        var registration = new PlayerRegistration(
            RequireText(form, "deviceId"),
            OptionalText(form, "platform"),
            OptionalText(form, "environment"),
            OptionalText(form, "userAge"),
            OptionalText(form, "lang"),
            OptionalText(form, "deviceModel"),
            OptionalText(form, "deviceOs"),
            OptionalText(form, "clientVersion"),
            OptionalText(form, "advertiserId"));
        var player = _store.RegisterPlayer(registration, _content.AbTestId, _content.AbTestGroups,
            groups => RandomNumberGenerator.GetInt32(1, groups + 1));
        if (player.IsNew)
            Metrics.ServiceMetrics.CountPlayerRegistered();
        if (player.IsNew)
            _log.LogInformation("New player {PlayerId} (A/B {AbTestId}/{AbTestGroup})", player.PlayerId, player.AbTestId, player.AbTestGroup);

        var members = new List<(string, JsonNode?)> { ("playerId", player.PlayerId) };
        if (player.AbTestId != 0)
        {
            members.Add(("abTestId", player.AbTestId));
            members.Add(("abTestGroup", player.AbTestGroup));
        }
        members.Add(("gameSettings", _content.GameSettingsText));
        members.Add(("serverTime", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        members.Add(("settings", _content.RemoteSettingsText));
        if (_content.QualityFor(registration.DeviceModel) is { } quality)
            members.Add(("qualitySetting", quality));
        return ServiceAnswer.Ok(members.ToArray());
    }

    private ServiceAnswer UpdatePlayerProgress(long requestId, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        var array = ParseJson(RequireText(form, "progress", allowLong: true), "progress") as JsonArray
            ?? throw new InvalidField("progress must be a JSON array");
        var entries = new List<ProgressEntry>(array.Count);
        foreach (var node in array)
        {
            if (node is not JsonObject step)
                throw new InvalidField("every progress entry must be an object");
            var name = JsonText(step["stepName"]);
            if (string.IsNullOrEmpty(name) || name.Length > 256)
                throw new InvalidField("a progress entry needs a stepName");
            var count = JsonInt(step["stepCount"], "stepCount");
            var duration = JsonInt(step["stepDuration"], "stepDuration");
            var status = JsonInt(step["status"], "status");
            if (count < 0 || duration < 0)
                throw new InvalidField("stepCount and stepDuration can not be negative");
            if (status is not (0 or 1))
                throw new InvalidField("status must be 0 or 1");
            entries.Add(new ProgressEntry(name, count, duration, status));
        }
        _store.AddProgress(requestId, playerId, entries);
        return ServiceAnswer.Ok(("records", entries.Count));
    }

    private ServiceAnswer UpdateSession(long requestId, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        var duration = RequireInt(form, "duration");
        var rewarded = RequireInt(form, "rewardedWatched");
        var interstitial = RequireInt(form, "interstitialWatched");
        var banner = RequireInt(form, "bannerWatched");
        if (duration < 0 || rewarded < 0 || interstitial < 0 || banner < 0)
            throw new InvalidField("session counts can not be negative");
        _store.AddSessionReport(requestId, playerId, duration, rewarded, interstitial, banner);
        return ServiceAnswer.Ok();
    }

    private ServiceAnswer UpdateSessionData(long requestId, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        var container = ParseJson(RequireText(form, "sessionData", allowLong: true), "sessionData") as JsonObject
            ?? throw new InvalidField("sessionData must be a JSON object");
        var records = new List<SessionRecord>();
        if (container["impressionDataList"] is { } listNode)
        {
            if (listNode is not JsonArray list)
                throw new InvalidField("impressionDataList must be an array");
            foreach (var node in list)
            {
                if (node is not JsonObject record)
                    throw new InvalidField("every session record must be an object");
                var key = JsonText(record["k"]);
                if (string.IsNullOrEmpty(key) || key.Length > 256)
                    throw new InvalidField("a session record needs a key");
                var duration = JsonInt(record["d"], "d");
                if (duration < 0)
                    throw new InvalidField("a session duration can not be negative");
                var impressionText = JsonText(record["i"]) ?? "{}";
                records.Add(new SessionRecord(key, duration, impressionText, ReadImpressions(key, impressionText)));
            }
        }
        _store.AddSessionRecords(requestId, playerId, records);
        var keys = new JsonArray();
        foreach (var record in records)
            keys.Add(record.Key);
        return ServiceAnswer.Ok(("Keys", keys));
    }

    private ServiceAnswer UpdateSessionDataSuccess(long requestId, FormFields form)
    {
        var text = RequireText(form, "keys", allowLong: true);
        var keys = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (keys.Length == 0)
            throw new InvalidField("keys names no record");
        var confirmed = _store.ConfirmSessionRecords(requestId, keys);
        return ServiceAnswer.Ok(("confirmed", confirmed));
    }

    private ServiceAnswer Payment(long requestId, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        var isSubscription = RequireFlag(form, "isSubscription");
        var receipt = RequireText(form, "receipt", allowLong: true);
        string? price = null;
        if (form["price"] is { } priceText)
        {
            if (!decimal.TryParse(priceText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
                throw new InvalidField("price must be a decimal number");
            price = value.ToString(CultureInfo.InvariantCulture);
        }
        var currency = OptionalText(form, "currency");
        var userInitiated = RequireFlag(form, "userInitiated");
        var paymentId = _store.AddPayment(requestId, playerId, isSubscription, receipt, price, currency, userInitiated);
        return ServiceAnswer.Ok(("paymentId", paymentId));
    }

    private ServiceAnswer UpdatePlayerPushAttributes(long requestId, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        _store.AddPushToken(requestId, playerId, RequireText(form, "pushToken"));
        return ServiceAnswer.Ok();
    }

    private ServiceAnswer UpdatePlayerAbTestAttributes(long requestId, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        var abTestId = RequireInt(form, "abTestId");
        var abTestGroup = RequireInt(form, "abTestGroup");
        if (abTestId < 0 || abTestGroup < 0)
            throw new InvalidField("A/B attributes can not be negative");
        _store.AddAbTestAttributes(requestId, playerId, abTestId, abTestGroup);
        return ServiceAnswer.Ok();
    }

    private ServiceAnswer UpdatePlayerAdvertiserId(long requestId, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        _store.AddAdvertiserId(requestId, playerId, RequireText(form, "advertiserId"));
        return ServiceAnswer.Ok();
    }

    private ServiceAnswer Performance(long requestId, FormFields form)
    {
        var deviceModel = OptionalText(form, "deviceModel");
        var deviceOs = OptionalText(form, "deviceOs");
        var quality = RequireInt(form, "qualitySetting");
        var initialFps = RequireInt(form, "initialFps");
        var finalFps = RequireInt(form, "finalFps");
        _store.AddPerformance(requestId, deviceModel, deviceOs, quality, initialFps, finalFps);
        return ServiceAnswer.Ok();
    }

    /// <summary>
    /// The impressions inside a record are JSON text of their own. One the service can not read is kept
    /// as text with the record rather than failing the report: the client would otherwise resend the
    /// same queue forever.
    /// </summary>
    private List<ImpressionEntry> ReadImpressions(string key, string text)
    {
        var entries = new List<ImpressionEntry>();
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            _log.LogWarning("Session record {Key}: impressions are not JSON; kept as text", key);
            return entries;
        }
        if (root is not JsonObject container || container["impressionDataList"] is not JsonArray list)
            return entries;
        foreach (var node in list)
        {
            if (node is not JsonObject impression)
                continue;
            var count = impression["c"] is JsonValue c && c.TryGetValue<int>(out var cv) ? cv : 0;
            var revenue = impression["r"] is JsonValue r && r.TryGetValue<double>(out var rv) && double.IsFinite(rv) ? rv : 0;
            entries.Add(new ImpressionEntry(JsonText(impression["g"]), JsonText(impression["n"]), JsonText(impression["f"]), count, revenue));
        }
        return entries;
    }

    // ---- field readers --------------------------------------------------------------------------

    private static long RequirePlayerId(FormFields form)
    {
        var text = RequireText(form, "playerId");
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw new InvalidField("playerId must be a positive integer");
        return id;
    }

    private static string RequireText(FormFields form, string name, bool allowLong = false)
    {
        var value = form[name];
        if (string.IsNullOrEmpty(value))
            throw new InvalidField($"{name} is missing");
        if (!allowLong && value.Length > MaxTextLength)
            throw new InvalidField($"{name} is too long");
        return value;
    }

    private static string? OptionalText(FormFields form, string name)
    {
        var value = form[name];
        if (value is not null && value.Length > MaxTextLength)
            throw new InvalidField($"{name} is too long");
        return value;
    }

    private static int RequireInt(FormFields form, string name)
    {
        var text = RequireText(form, name);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new InvalidField($"{name} must be an integer");
        return value;
    }

    private static bool RequireFlag(FormFields form, string name) => RequireText(form, name) switch
    {
        "1" => true,
        "0" => false,
        _ => throw new InvalidField($"{name} must be 1 or 0"),
    };

    private static JsonNode? ParseJson(string text, string name)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            throw new InvalidField($"{name} is not valid JSON");
        }
    }

    private static string? JsonText(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static int JsonInt(JsonNode? node, string name)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number))
            return number;
        throw new InvalidField($"{name} must be an integer");
    }

    private sealed class InvalidField(string message) : Exception(message);
}
