/*
 * Turns an accepted protocol request into rows in the store and an answer. HandleAsync picks a
 * private handler by endpoint; the handler reads and checks its fields with the Require, Optional
 * and Json readers, makes a single store call and then builds the answer. A reader that refuses a
 * value throws InvalidField, which HandleAsync alone turns into an answer, so each check has to
 * come before the store call for a refused request to store nothing. The instance keeps no state
 * between requests besides the store, the content and the log it was given.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Snugfit.TrackingService.Storage;

namespace Snugfit.TrackingService;

/// <summary>
/// The endpoints' own work once the envelope has been accepted: read the fields the client sends, store
/// them, answer with the members the client reads. A success answer comes back only after the request
/// and its rows have been committed (the request is logged by the store with them); a request that can
/// not be read is answered with HTTP 400 and code 2 and stores nothing but its log entry, which the
/// pipeline writes for every answer other than a success, so a broken report never half-lands.
/// </summary>
public sealed class ProtocolHandlers
{
    /// <summary>
    /// Counted in UTF-16 units after URL decoding. Fields read with allowLong, such as receipt or
    /// progress, are not held to it.
    /// </summary>
    private const int MaxTextLength = 4096;

    private readonly ITrackingStore _store;
    private readonly ServiceContent _content;
    private readonly ILogger _log;

    public ProtocolHandlers(ITrackingStore store, ServiceContent content, ILogger log)
    {
        _store = store;
        _content = content;
        _log = log;
    }

    /// <summary>The answer; a 200 one only once the request is stored, every other one with nothing stored yet.</summary>
    public async Task<ServiceAnswer> HandleAsync(string endpoint, IncomingRequest request, FormFields form)
    {
        try
        {
            // Awaited here rather than returned as a task, because only then does the catch below
            // see an InvalidField thrown inside a handler.
            return endpoint switch
            {
                Endpoints.Initialize => await Initialize(request, form),
                Endpoints.UpdatePlayerProgress => await UpdatePlayerProgress(request, form),
                Endpoints.UpdateSession => await UpdateSession(request, form),
                Endpoints.UpdateSessionData => await UpdateSessionData(request, form),
                Endpoints.UpdateSessionDataSuccess => await UpdateSessionDataSuccess(request, form),
                Endpoints.Payment => await Payment(request, form),
                Endpoints.UpdatePlayerPushAttributes => await UpdatePlayerPushAttributes(request, form),
                Endpoints.UpdatePlayerAbTestAttributes => await UpdatePlayerAbTestAttributes(request, form),
                Endpoints.UpdatePlayerAdvertiserId => await UpdatePlayerAdvertiserId(request, form),
                Endpoints.Performance => await Performance(request, form),
                _ => ServiceAnswer.Failure(404, "unknown endpoint"),
            };
        }
        catch (InvalidField ex)
        {
            return ServiceAnswer.Invalid(ex.Message);
        }
    }

    /// <summary>
    /// Only deviceId must be present; the other fields may be missing and then reach the store as
    /// null.
    /// </summary>
    private async Task<ServiceAnswer> Initialize(IncomingRequest request, FormFields form)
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
        // The store gets the draw as a function. GetInt32 excludes its upper bound, so with 2
        // groups GetInt32(1, 3) yields 1 or 2.
        var player = await _store.RegisterPlayerAsync(request, registration, _content.AbTestId, _content.AbTestGroups,
            groups => RandomNumberGenerator.GetInt32(1, groups + 1));
        if (player.IsNew)
            _log.LogDebug("New player {PlayerId} (A/B {AbTestId}/{AbTestGroup})", player.PlayerId, player.AbTestId, player.AbTestGroup);

        var members = new List<(string, JsonNode?)> { ("playerId", player.PlayerId) };
        // An id of 0 means the player is in no test, and both members are left out rather than
        // sent as 0.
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

    private async Task<ServiceAnswer> UpdatePlayerProgress(IncomingRequest request, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        // The cast gives null for an object, a plain value or the JSON text null, so each of them
        // ends in the same InvalidField.
        var array = ParseJson(RequireText(form, "progress", allowLong: true), "progress") as JsonArray
            ?? throw new InvalidField("progress must be a JSON array");
        var entries = new List<ProgressEntry>(array.Count);
        foreach (var node in array)
        {
            // One bad entry refuses the whole report; entries read before it exist only in this
            // list.
            if (node is not JsonObject step)
                throw new InvalidField("every progress entry must be an object");
            var name = JsonText(step["stepName"], "stepName");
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
        await _store.AddProgressAsync(request, playerId, entries);
        return ServiceAnswer.Ok(("records", entries.Count));
    }

    private async Task<ServiceAnswer> UpdateSession(IncomingRequest request, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        var duration = RequireInt(form, "duration");
        var rewarded = RequireInt(form, "rewardedWatched");
        var interstitial = RequireInt(form, "interstitialWatched");
        var banner = RequireInt(form, "bannerWatched");
        // RequireInt lets a minus sign through, so negative values have to be turned away here; 0
        // is allowed.
        if (duration < 0 || rewarded < 0 || interstitial < 0 || banner < 0)
            throw new InvalidField("session counts can not be negative");
        await _store.AddSessionReportAsync(request, new SessionReport(playerId, duration, rewarded, interstitial, banner));
        return ServiceAnswer.Ok();
    }

    private async Task<ServiceAnswer> UpdateSessionData(IncomingRequest request, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        var container = ParseJson(RequireText(form, "sessionData", allowLong: true), "sessionData") as JsonObject
            ?? throw new InvalidField("sessionData must be a JSON object");
        var records = new List<SessionRecord>();
        // A missing or null list counts as no records, and the answer then holds an empty Keys
        // array. A list of another type is refused.
        if (container["impressionDataList"] is { } listNode)
        {
            if (listNode is not JsonArray list)
                throw new InvalidField("impressionDataList must be an array");
            foreach (var node in list)
            {
                if (node is not JsonObject record)
                    throw new InvalidField("every session record must be an object");
                var key = JsonText(record["k"], "k");
                if (string.IsNullOrEmpty(key) || key.Length > 256)
                    throw new InvalidField("a session record needs a key");
                var duration = JsonInt(record["d"], "d");
                if (duration < 0)
                    throw new InvalidField("a session duration can not be negative");
                // A missing or non-string i becomes an empty object, which ReadImpressions reads
                // as no impressions without logging a warning.
                var impressionText = JsonText(record["i"], "i") ?? "{}";
                records.Add(new SessionRecord(key, duration, impressionText, ReadImpressions(key, impressionText)));
            }
        }
        await _store.AddSessionRecordsAsync(request, playerId, records);
        // The keys come from the request, in its order and with any repeats, not from the store.
        // UpdateSessionDataSuccess takes keys back as confirmation.
        var keys = new JsonArray();
        foreach (var record in records)
            keys.Add(record.Key);
        return ServiceAnswer.Ok(("Keys", keys));
    }

    private async Task<ServiceAnswer> UpdateSessionDataSuccess(IncomingRequest request, FormFields form)
    {
        var text = RequireText(form, "keys", allowLong: true);
        // Empty parts and spaces around keys are dropped: "a, b,,c" gives three keys, and a text
        // of commas alone gives none and is refused.
        var keys = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (keys.Length == 0)
            throw new InvalidField("keys names no record");
        var confirmed = await _store.ConfirmSessionRecordsAsync(request, keys);
        return ServiceAnswer.Ok(("confirmed", confirmed));
    }

    private async Task<ServiceAnswer> Payment(IncomingRequest request, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        var isSubscription = RequireFlag(form, "isSubscription");
        var receipt = RequireText(form, "receipt", allowLong: true);
        string? price = null;
        // A missing price is stored as null, but an empty one is refused, as the parse fails on
        // it.
        if (form["price"] is { } priceText)
        {
            // Only digits and one point are taken, whatever the machine's culture: "4.99" passes,
            // while "-1", "4,99" and "1e3" do not.
            if (!decimal.TryParse(priceText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
                throw new InvalidField("price must be a decimal number");
            // Written back from the decimal, so leading zeros go but trailing ones stay: "04.90"
            // becomes "4.90".
            price = value.ToString(CultureInfo.InvariantCulture);
        }
        var currency = OptionalText(form, "currency");
        var userInitiated = RequireFlag(form, "userInitiated");
        var paymentId = await _store.AddPaymentAsync(request, new PaymentReport(playerId, isSubscription, receipt, price, currency, userInitiated));
        return ServiceAnswer.Ok(("paymentId", paymentId));
    }

    private async Task<ServiceAnswer> UpdatePlayerPushAttributes(IncomingRequest request, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        await _store.AddPushTokenAsync(request, playerId, RequireText(form, "pushToken"));
        return ServiceAnswer.Ok();
    }

    private async Task<ServiceAnswer> UpdatePlayerAbTestAttributes(IncomingRequest request, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        var abTestId = RequireInt(form, "abTestId");
        var abTestGroup = RequireInt(form, "abTestGroup");
        // 0 is allowed in both, the value PlayerAssignment uses for no test.
        if (abTestId < 0 || abTestGroup < 0)
            throw new InvalidField("A/B attributes can not be negative");
        await _store.AddAbTestAttributesAsync(request, playerId, abTestId, abTestGroup);
        return ServiceAnswer.Ok();
    }

    private async Task<ServiceAnswer> UpdatePlayerAdvertiserId(IncomingRequest request, FormFields form)
    {
        var playerId = RequirePlayerId(form);
        await _store.AddAdvertiserIdAsync(request, playerId, RequireText(form, "advertiserId"));
        return ServiceAnswer.Ok();
    }

    /// <summary>
    /// Takes no playerId: a performance report is tied only to the device model and OS, and either
    /// may be missing.
    /// </summary>
    private async Task<ServiceAnswer> Performance(IncomingRequest request, FormFields form)
    {
        var deviceModel = OptionalText(form, "deviceModel");
        var deviceOs = OptionalText(form, "deviceOs");
        var quality = RequireInt(form, "qualitySetting");
        var initialFps = RequireInt(form, "initialFps");
        var finalFps = RequireInt(form, "finalFps");
        await _store.AddPerformanceAsync(request, new PerformanceReport(deviceModel, deviceOs, quality, initialFps, finalFps));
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
        // Valid JSON of another shape, including null, gives an empty list with no warning.
        if (root is not JsonObject container || container["impressionDataList"] is not JsonArray list)
            return entries;
        foreach (var node in list)
        {
            if (node is not JsonObject impression)
                continue;
            // Lenient where the record's own duration is strict: a missing count or one that is
            // not an int, such as 1.5 or "3", becomes 0.
            var count = impression["c"] is JsonValue c && c.TryGetValue<int>(out var cv) ? cv : 0;
            // A JSON number too large for a double, such as 1e999, reads as infinity and is turned
            // into 0 here.
            var revenue = impression["r"] is JsonValue r && r.TryGetValue<double>(out var rv) && double.IsFinite(rv) ? rv : 0;
            entries.Add(new ImpressionEntry(JsonText(impression["g"], "g"), JsonText(impression["n"], "n"), JsonText(impression["f"], "f"), count, revenue));
        }
        return entries;
    }

    // ---- field readers --------------------------------------------------------------------------

    private static long RequirePlayerId(FormFields form)
    {
        var text = RequireText(form, "playerId");
        // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail, as does a number
        // beyond the long range; 0 parses and is refused by the second test.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw new InvalidField("playerId must be a positive integer");
        return id;
    }

    private static string RequireText(FormFields form, string name, bool allowLong = false)
    {
        // The first occurrence counts when a field is repeated. Absent and empty are treated
        // alike.
        var value = form[name];
        if (string.IsNullOrEmpty(value))
            throw new InvalidField($"{name} is missing");
        if (!allowLong && value.Length > MaxTextLength)
            throw new InvalidField($"{name} is too long");
        return Readable(value, name);
    }

    /// <summary>
    /// Unlike RequireText this keeps an empty field as an empty string, so null means only that the
    /// field was absent.
    /// </summary>
    private static string? OptionalText(FormFields form, string name)
    {
        var value = form[name];
        if (value is not null && value.Length > MaxTextLength)
            throw new InvalidField($"{name} is too long");
        return value is null ? null : Readable(value, name);
    }

    private static int RequireInt(FormFields form, string name)
    {
        var text = RequireText(form, name);
        // A leading sign is allowed, so range checks are left to the callers; spaces, decimals and
        // values beyond int fail.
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
            // HandleAsync catches only InvalidField, so a JsonException has to be converted here
            // to become a 400 answer.
            throw new InvalidField($"{name} is not valid JSON");
        }
    }

    /// <summary>
    /// Null stands for both a missing value and one of another type; the caller decides whether
    /// that is an error.
    /// </summary>
    private static string? JsonText(JsonNode? node, string name)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
            return null;
        try
        {
            return Readable(value.GetValue<string>(), name);
        }
        catch (InvalidOperationException)
        {
            // An escape that does not make a character (a lone surrogate such as \ud800).
            throw new InvalidField($"{name} holds a broken character (a lone surrogate)");
        }
    }

    /// <summary>
    /// Text that can be stored as it is: no half of a surrogate pair on its own (which no database
    /// encoding can hold) and no NUL (which PostgreSQL text can not hold). Anything else is the client's
    /// fault, answered with code 2 so it is not sent again.
    /// </summary>
    private static string Readable(string text, string name)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0')
                throw new InvalidField($"{name} holds a NUL character");
            // A valid pair is stepped over as one: the extra i++ skips its low half, which would
            // otherwise look lone on the next turn and be refused. A high half at the very end
            // falls through to the test below.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
                throw new InvalidField($"{name} holds a broken character (a lone surrogate)");
        }
        return text;
    }

    private static int JsonInt(JsonNode? node, string name)
    {
        // 5 passes; a missing value, the string "5", 5.5 and 3000000000 are all refused.
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number))
            return number;
        throw new InvalidField($"{name} must be an integer");
    }

    /// <summary>
    /// The message goes into the answer to the client, so it names the field and the rule but not
    /// the value sent.
    /// </summary>
    private sealed class InvalidField(string message) : Exception(message);
}
