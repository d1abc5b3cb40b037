using System.Globalization;
using System.Text.Json.Nodes;
using Snugfit.TrackingService.Storage;

namespace Snugfit.TrackingService;

/// <summary>
/// One page of GET /requests: <c>endpoint</c> (optional), <c>after</c> (an id; the page starts after
/// it) and <c>limit</c> (default <see cref="DefaultLimit"/>, at most <see cref="MaxLimit"/>). A full
/// page names where the next one starts in the <see cref="NextAfterHeader"/> header.
/// </summary>
public sealed record RequestPage(string? Endpoint, long AfterId, int Limit)
{
    public const int DefaultLimit = 100;
    public const int MaxLimit = 1000;
    public const string NextAfterHeader = "X-Next-After";

    public static bool TryRead(IQueryCollection query, out RequestPage page, out string problem)
    {
        page = new RequestPage(null, 0, DefaultLimit);
        problem = "";
        var endpoint = query["endpoint"].Count > 0 ? query["endpoint"][0] : null;
        var after = 0L;
        if (query["after"].Count > 0 && !long.TryParse(query["after"][0], NumberStyles.None, CultureInfo.InvariantCulture, out after))
        {
            problem = "after must be a request id";
            return false;
        }
        var limit = DefaultLimit;
        if (query["limit"].Count > 0)
        {
            if (!int.TryParse(query["limit"][0], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1)
            {
                problem = "limit must be a positive number";
                return false;
            }
            limit = Math.Min(limit, MaxLimit);
        }
        page = new RequestPage(endpoint, after, limit);
        return true;
    }

    public static string ToJson(IReadOnlyList<StoredRequest> entries)
    {
        var result = new JsonArray();
        foreach (var entry in entries)
        {
            result.Add(new JsonObject
            {
                ["id"] = entry.Id,
                ["receivedAt"] = entry.ReceivedAt,
                ["endpoint"] = entry.Endpoint,
                ["status"] = entry.Status,
                ["fault"] = entry.Fault,
                ["body"] = entry.Body,
            });
        }
        return result.ToJsonString(ServiceAnswer.JsonOptions);
    }
}
