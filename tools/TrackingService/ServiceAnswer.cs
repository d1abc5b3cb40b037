using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Snugfit.TrackingService;

/// <summary>
/// An HTTP status with the JSON object to send. The client judges answers by "ServerReturnCode": 0 is
/// success, -1 a rejected request (it retries where it can), any other code a request it should not
/// send again as it is.
/// </summary>
public sealed record ServiceAnswer(int StatusCode, JsonObject Body)
{
    public const int Success = 0;
    public const int Rejected = -1;
    public const int InvalidRequest = 2;

    /// <summary>
    /// Answers are JSON, never HTML, so only what JSON itself demands is escaped: the settings texts the
    /// client stores and re-reads stay as plain as they were written.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A success answer; the members follow "ServerReturnCode" in the given order.</summary>
    public static ServiceAnswer Ok(params (string Name, JsonNode? Value)[] members)
    {
        var body = new JsonObject { ["ServerReturnCode"] = Success };
        foreach (var (name, value) in members)
            body[name] = value;
        return new ServiceAnswer(200, body);
    }

    public static ServiceAnswer Forbidden(string message) =>
        new(403, new JsonObject { ["ServerReturnCode"] = Rejected, ["message"] = message });

    public static ServiceAnswer Invalid(string message) =>
        new(400, new JsonObject { ["ServerReturnCode"] = InvalidRequest, ["message"] = message });

    public static ServiceAnswer Failure(int statusCode, string message) =>
        new(statusCode, new JsonObject { ["ServerReturnCode"] = Rejected, ["message"] = message });
}
