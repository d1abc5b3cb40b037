/*
 * Holds the protocol's endpoint names and tests whether a requested name is one of them. A raw
 * path goes through Normalize first, since IsProtocolEndpoint does not strip slashes itself:
 * "/payment" becomes "payment" and then matches.
 */
namespace Snugfit.TrackingService;

/// <summary>The endpoint names of the tracking protocol, each reached at the base URL + "/" + name.</summary>
public static class Endpoints
{
    public const string Initialize = "initialize";
    public const string UpdatePlayerProgress = "updatePlayerProgress";
    public const string UpdateSession = "updateSession";
    public const string UpdateSessionData = "updateSessionData";
    public const string UpdateSessionDataSuccess = "updateSessionDataSuccess";
    public const string Payment = "payment";
    public const string UpdatePlayerPushAttributes = "updatePlayerPushAttributes";
    public const string UpdatePlayerAbTestAttributes = "updatePlayerAbTestAttributes";
    public const string UpdatePlayerAdvertiserId = "updatePlayerAdvertiserId";
    public const string Performance = "performance";

    /// <summary>
    /// IsProtocolEndpoint searches this list, not the constants, so a new constant stays unknown to
    /// it until it is added here as well.
    /// </summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Initialize, UpdatePlayerProgress, UpdateSession, UpdateSessionData, UpdateSessionDataSuccess,
        Payment, UpdatePlayerPushAttributes, UpdatePlayerAbTestAttributes, UpdatePlayerAdvertiserId, Performance,
    };

    /// <summary>Strips the leading slash; names are otherwise compared exactly, as the client spells them.</summary>
    public static string Normalize(string endpoint) => endpoint.TrimStart('/');

    public static bool IsProtocolEndpoint(string name)
    {
        foreach (var known in All)
        {
            // Ordinal comparison is case-sensitive: "payment" matches, "Payment" does not.
            if (string.Equals(known, name, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
