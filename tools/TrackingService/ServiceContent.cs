/*
 * Turns a JSON settings file, or an empty object standing for no file, into one checked object
 * whose properties are all get-only. Both entry points, Load and BuiltIn, end in FromJson, which
 * takes the sections one after another, fills in defaults, checks values and only then calls the
 * private constructor, so an instance exists only if no check failed. Bad content surfaces as a
 * FormatException whose message starts with the file path and, past parsing, names the offending
 * setting. The two settings sections are kept as finished JSON text rather than as objects, and
 * QualityFor picks a quality level per device model at lookup time.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Snugfit.TrackingService;

/// <summary>
/// What the service hands out at the initialization exchange: the game settings, the remote settings,
/// the A/B test and the quality levels, read once at start from a JSON file. A section missing from the
/// file keeps its built-in value; a section of the wrong shape stops the start with a clear message, so a
/// typo never turns into settings the client silently misreads.
/// </summary>
public sealed class ServiceContent
{
    /// <summary>
    /// Names whose values CheckGameSettings requires to be strings when present. Being listed does
    /// not make a name mandatory: appStoreId is checked here but has no entry in
    /// DefaultGameSettings.
    /// </summary>
    private static readonly string[] StringSettings =
    {
        "adjustFirstOpenEvent", "adjustFirstLevelCompletedEvent", "adjustInterstitialAttemptEvent",
        "adjustInterstitialShowEvent", "adjustRewardedShowEvent", "adjustPaymentInitEvent", "adjustGiftEvent",
        "appStoreId",
    };

    /// <summary>
    /// Must be real JSON booleans when present; "true" in quotes or 1 is refused.
    /// </summary>
    private static readonly string[] BoolSettings =
    {
        "trackProgress", "pushEnabled", "liveTuneEnabled", "subscriptionEnabled", "leaderboardEnabled",
        "legacyMarketingEnabled",
    };

    /// <summary>
    /// Private so that FromJson, which does the checking, is the only way in; nothing is validated
    /// here. Both settings objects are serialized at once with the relaxed encoder, so their texts
    /// are fixed from then on.
    /// </summary>
    private ServiceContent(JsonObject gameSettings, JsonObject remoteSettings, int abTestId, int abTestGroups,
        int? qualitySetting, IReadOnlyDictionary<string, int> qualityByDeviceModel, int? gameId, string? secretKey,
        bool returnCodeAsText)
    {
        ReturnCodeAsText = returnCodeAsText;
        GameSettingsText = gameSettings.ToJsonString(ServiceAnswer.JsonOptions);
        RemoteSettingsText = remoteSettings.ToJsonString(ServiceAnswer.JsonOptions);
        AbTestId = abTestId;
        AbTestGroups = abTestGroups;
        QualitySetting = qualitySetting;
        QualityByDeviceModel = qualityByDeviceModel;
        GameId = gameId;
        SecretKey = secretKey;
    }

    /// <summary>The game settings object as compact JSON text; the answer carries it inside a string.</summary>
    public string GameSettingsText { get; }

    /// <summary>The remote settings object as compact JSON text; the answer carries it inside a string.</summary>
    public string RemoteSettingsText { get; }

    /// <summary>The running A/B test, 0 for none.</summary>
    public int AbTestId { get; }

    /// <summary>Groups of the running test, numbered from 1 (the client reads 0 as "not assigned").</summary>
    public int AbTestGroups { get; }

    /// <summary>
    /// The level for models without an entry of their own, from 1 to 10, or null when the file sets
    /// none.
    /// </summary>
    public int? QualitySetting { get; }
    public IReadOnlyDictionary<string, int> QualityByDeviceModel { get; }

    /// <summary>Credentials given in the file, if any; command line and environment win over them.</summary>
    public int? GameId { get; }
    public string? SecretKey { get; }

    /// <summary>
    /// Answers carry "ServerReturnCode" as a digit string ("0") instead of a number, as some
    /// deployments of the protocol do; the client must accept both.
    /// </summary>
    public bool ReturnCodeAsText { get; }

    /// <summary>
    /// An exact, case-sensitive model match wins; an unknown or null model falls back to
    /// QualitySetting, so the result is null when that is unset too.
    /// </summary>
    public int? QualityFor(string? deviceModel)
    {
        if (deviceModel is not null && QualityByDeviceModel.TryGetValue(deviceModel, out var level))
            return level;
        return QualitySetting;
    }

    /// <summary>
    /// Runs the empty object through the same path as a file, so every section takes its default
    /// and the defaults pass the same checks.
    /// </summary>
    public static ServiceContent BuiltIn() => FromJson(new JsonObject(), "built-in settings");

    /// <summary>
    /// Read, parse and shape errors are all rethrown as FormatException with the path in front, so
    /// a caller has one exception type to handle for them.
    /// </summary>
    public static ServiceContent Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: can not be read ({ex.Message})");
        }
        JsonNode? root;
        try
        {
            // Comments and trailing commas are tolerated, as the file is edited by hand.
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{path}: not valid JSON ({ex.Message})");
        }
        // Also catches a file holding just the literal null, for which Parse returns a null node.
        if (root is not JsonObject obj)
            throw new FormatException($"{path}: the file must hold a JSON object");
        return FromJson(obj, path);
    }

    /// <summary>
    /// The indexer gives null both for a missing member and for an explicit JSON null, so writing
    /// null for a section means the same as leaving it out.
    /// </summary>
    private static ServiceContent FromJson(JsonObject root, string source)
    {
        // A section given in the file replaces the default object whole, with no merging:
        // {"trackProgress": false} yields a text with that single member.
        var gameSettings = root["gameSettings"] is null ? DefaultGameSettings() : RequireObject(root["gameSettings"], source, "gameSettings");
        CheckGameSettings(gameSettings, source);
        var remoteSettings = root["settings"] is null ? DefaultRemoteSettings() : RequireObject(root["settings"], source, "settings");

        // These two hold only when the file has no abTest section. With a section, a missing id
        // means 0, no test, while missing groups still means 2; so {"groups": 3} alone turns the
        // test off.
        var abTestId = 1;
        var abTestGroups = 2;
        if (root["abTest"] is { } abNode)
        {
            var ab = RequireObject(abNode, source, "abTest");
            abTestId = ReadInt(ab["id"], source, "abTest.id") ?? 0;
            abTestGroups = ReadInt(ab["groups"], source, "abTest.groups") ?? 2;
            if (abTestId < 0)
                throw new FormatException($"{source}: abTest.id can not be negative");
            // The group count matters only while a test runs, so id 0 with groups 0 is accepted.
            if (abTestId > 0 && abTestGroups < 1)
                throw new FormatException($"{source}: abTest.groups must be at least 1");
        }

        var quality = ReadInt(root["qualitySetting"], source, "qualitySetting");
        CheckQuality(quality, source, "qualitySetting");
        // Ordinal comparison makes model names case-sensitive, which QualityFor relies on.
        var byModel = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root["qualitySettingByDeviceModel"] is { } modelsNode)
        {
            foreach (var (model, levelNode) in RequireObject(modelsNode, source, "qualitySettingByDeviceModel"))
            {
                // Unlike the general qualitySetting, a listed model can not have null as its
                // level.
                var level = ReadInt(levelNode, source, "qualitySettingByDeviceModel." + model)
                    ?? throw new FormatException($"{source}: qualitySettingByDeviceModel.{model} needs a level");
                CheckQuality(level, source, "qualitySettingByDeviceModel." + model);
                byModel[model] = level;
            }
        }

        var gameId = ReadInt(root["gameId"], source, "gameId");
        string? secretKey = null;
        if (root["secretKey"] is { } secretNode)
        {
            // An empty key is refused here, so SecretKey is either null or has at least one
            // character.
            if (secretNode is not JsonValue sv || !sv.TryGetValue<string>(out var s) || s.Length == 0)
                throw new FormatException($"{source}: secretKey must be a non-empty string");
            secretKey = s;
        }

        var returnCodeAsText = false;
        if (root["returnCodeAsText"] is { } textNode)
        {
            if (textNode is not JsonValue tv || !tv.TryGetValue<bool>(out returnCodeAsText))
                throw new FormatException($"{source}: returnCodeAsText must be true or false");
        }

        return new ServiceContent(gameSettings, remoteSettings, abTestId, abTestGroups, quality, byModel, gameId, secretKey, returnCodeAsText);
    }

    /// <summary>
    /// Builds a new object on each call, so no caller shares a mutable JsonObject with another.
    /// </summary>
    private static JsonObject DefaultGameSettings() => new()
    {
        ["adjustFirstOpenEvent"] = "",
        ["adjustFirstLevelCompletedEvent"] = "",
        ["adjustInterstitialAttemptEvent"] = "",
        ["adjustInterstitialShowEvent"] = "",
        ["adjustRewardedShowEvent"] = "",
        ["adjustPaymentInitEvent"] = "",
        ["adjustGiftEvent"] = "",
        ["minClientVersion"] = 0,
        ["trackProgress"] = true,
        ["pushEnabled"] = false,
        ["liveTuneEnabled"] = true,
        ["subscriptionEnabled"] = false,
        ["leaderboardEnabled"] = true,
        ["legacyMarketingEnabled"] = false,
    };

    private static JsonObject DefaultRemoteSettings() => new()
    {
        ["idfaAuthenticationOnInitialize"] = true,
        ["idfaAuthorizationInterval"] = 3,
        ["idfaAuthorizationInitialThreshold"] = 1,
        ["idfaAuthorizationEnabled"] = true,
        ["idfaAuthorizationWithCustomUi"] = false,
        ["idfaAuthorizationHeader"] = "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!",
        ["idfaAuthorizationDesc"] = "97% of users want to see tailored ads.",
    };

    /// <summary>
    /// Checks value kinds only. Missing or null members pass, and members under other names go into
    /// the text unchecked.
    /// </summary>
    private static void CheckGameSettings(JsonObject settings, string source)
    {
        foreach (var name in StringSettings)
        {
            if (settings[name] is { } node && (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String))
                throw new FormatException($"{source}: gameSettings.{name} must be a string");
        }
        if (settings["minClientVersion"] is { } version && (version is not JsonValue vv || vv.GetValueKind() != JsonValueKind.Number))
            throw new FormatException($"{source}: gameSettings.minClientVersion must be a number");
        foreach (var name in BoolSettings)
        {
            if (settings[name] is { } node && (node is not JsonValue v || (v.GetValueKind() != JsonValueKind.True && v.GetValueKind() != JsonValueKind.False)))
                throw new FormatException($"{source}: gameSettings.{name} must be true or false");
        }
    }

    /// <summary>
    /// Null passes, since neither range pattern matches it; 0 and 11 are refused, 1 and 10
    /// accepted.
    /// </summary>
    private static void CheckQuality(int? level, string source, string name)
    {
        if (level is < 1 or > 10)
            throw new FormatException($"{source}: {name} must be a level from 1 to 10");
    }

    private static JsonObject RequireObject(JsonNode? node, string source, string name) =>
        node as JsonObject ?? throw new FormatException($"{source}: {name} must be a JSON object");

    /// <summary>
    /// Null in gives null out, leaving the default to the caller. Anything else must be a JSON
    /// number that fits an int: "5" in quotes, 2.5 and 3000000000 all throw.
    /// </summary>
    private static int? ReadInt(JsonNode? node, string source, string name)
    {
        if (node is null)
            return null;
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number))
            return number;
        throw new FormatException($"{source}: {name} must be an integer");
    }
}
