using System.Globalization;
using System.Text.Json;
using Snugfit.Engine;

namespace TalvexGM;

/// <summary>
/// Where the service client finds its service and how it names itself there: the base URL, the
/// game id, the secret key and the local game defaults. Read from the app's settings file, then
/// overridden by the environment; the app applies its own command line on top before it creates
/// the controller. The secret key stays in memory and in the settings file only: it is never part
/// of a log line or of <see cref="ToString"/>.
/// </summary>
public sealed class TalGmSettings
{
    public const string ServiceUrlVariable = "SNUGFIT_SERVICE_URL";
    public const string GameIdVariable = "SNUGFIT_GAME_ID";
    public const string SecretKeyVariable = "SNUGFIT_SECRET_KEY";

    /// <summary>The game id and secret the local tracking service accepts by default.</summary>
    public const int DefaultGameId = 1001;
    public const string DefaultSecretKey = "snugfit-local-secret";

    /// <summary>Where the app keeps the file, inside its content folder.</summary>
    public const string ContentPath = "Settings/service.json";

    private const string LogTag = "[TalGmSettings]: ";

    private string _serviceUrl = TalGm.DefaultTrackerUrl;

    /// <summary>The tracking service's base URL (absolute http or https); kept without a trailing slash.</summary>
    public string ServiceUrl
    {
        get => _serviceUrl;
        set
        {
            if (!IsServiceUrl(value)) throw new ArgumentException("the service URL must be an absolute http or https address", nameof(value));
            _serviceUrl = value.Trim().TrimEnd('/');
        }
    }

    public int GameId { get; set; } = DefaultGameId;

    public string SecretKey { get; set; } = DefaultSecretKey;

    /// <summary>The app's store id, for the store page link.</summary>
    public string AppStoreId { get; set; } = "";

    /// <summary>Whether level steps still running survive a restart.</summary>
    public bool PersistentProgressEnabled { get; set; }

    /// <summary>The application version the client reports (a plain decimal such as "1.0").</summary>
    public string AppVersion { get; set; } = "1.0";

    /// <summary>
    /// Reads <paramref name="path"/> (a JSON object with "serviceUrl", "gameId", "secretKey",
    /// "appStoreId", "persistentProgressEnabled", "appVersion"; every member optional), then the
    /// environment variables <see cref="ServiceUrlVariable"/>, <see cref="GameIdVariable"/> and
    /// <see cref="SecretKeyVariable"/>. A missing or unreadable file, or a bad value, keeps the
    /// default and says so on the log; it never stops the app.
    /// </summary>
    public static TalGmSettings Load(string? path, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var settings = new TalGmSettings();
        if (!string.IsNullOrEmpty(path)) settings.ReadFile(path);

        var url = environment(ServiceUrlVariable);
        if (!string.IsNullOrWhiteSpace(url))
        {
            if (IsServiceUrl(url)) settings.ServiceUrl = url;
            else EngineLog.LogWarning(LogTag + ServiceUrlVariable + " is not an absolute http or https address; it is ignored");
        }
        var gameId = environment(GameIdVariable);
        if (!string.IsNullOrWhiteSpace(gameId))
        {
            if (int.TryParse(gameId.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)) settings.GameId = id;
            else EngineLog.LogWarning(LogTag + GameIdVariable + " is not an integer; it is ignored");
        }
        var secret = environment(SecretKeyVariable);
        if (!string.IsNullOrEmpty(secret)) settings.SecretKey = secret;
        return settings;
    }

    /// <summary>The app's own settings file (<see cref="ContentPath"/> in the content folder), then the environment.</summary>
    public static TalGmSettings LoadFromContent(Func<string, string?>? environment = null) =>
        Load(Path.Combine(Resources.ContentRoot, "Settings", "service.json"), environment);

    /// <summary>Hands the process-wide parts to the client and the engine: the service URL and the app version.</summary>
    public void Apply()
    {
        TalGm.TalGmTrackerUrl = ServiceUrl;
        // A service on this machine is reachable without any network.
        Application.ReachabilityTarget = ServiceUrl;
        Application.version = AppVersion;
    }

    public static bool IsServiceUrl(string? value) =>
        !string.IsNullOrWhiteSpace(value) && Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "service {0}, game id {1}, app version {2}", ServiceUrl, GameId, AppVersion);

    private void ReadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning(LogTag + "No service settings at " + path + " (" + e.GetType().Name + "); the defaults are used");
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.LogError(LogTag + "The service settings at " + path + " are not a JSON object; the defaults are used");
                return;
            }
            foreach (var member in document.RootElement.EnumerateObject()) ReadMember(path, member);
        }
        catch (JsonException e)
        {
            // The parser's message names the line and position, never the text around it, so the
            // secret stays out of the log.
            EngineLog.LogError(LogTag + "The service settings at " + path + " can not be read (line " +
                               (e.LineNumber + 1)?.ToString(CultureInfo.InvariantCulture) + "); the defaults are used");
        }
    }

    private void ReadMember(string path, JsonProperty member)
    {
        var value = member.Value;
        switch (member.Name)
        {
            case "serviceUrl":
                if (value.ValueKind == JsonValueKind.String && IsServiceUrl(value.GetString())) ServiceUrl = value.GetString()!;
                else Bad(path, member.Name, "an absolute http or https address");
                break;
            case "gameId":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var id)) GameId = id;
                else Bad(path, member.Name, "an integer");
                break;
            case "secretKey":
                if (value.ValueKind == JsonValueKind.String) SecretKey = value.GetString()!;
                else Bad(path, member.Name, "a string");
                break;
            case "appStoreId":
                if (value.ValueKind == JsonValueKind.String) AppStoreId = value.GetString()!;
                else Bad(path, member.Name, "a string");
                break;
            case "persistentProgressEnabled":
                if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) PersistentProgressEnabled = value.GetBoolean();
                else Bad(path, member.Name, "true or false");
                break;
            case "appVersion":
                if (value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(value.GetString())) AppVersion = value.GetString()!.Trim();
                else Bad(path, member.Name, "a version text such as \"1.0\"");
                break;
        }
    }

    private static void Bad(string path, string name, string expected) =>
        EngineLog.LogWarning(LogTag + "\"" + name + "\" in " + path + " must be " + expected + "; the default is used");
}
