namespace Snugfit.TrackingService;

/// <summary>
/// Who may read the request log and statistics and change faults: the machine the service runs on,
/// and, once an admin key is set, whoever sends "Authorization: Bearer KEY". The caller is the
/// connection's own peer address; forwarded-address headers are never read for this (anyone can write
/// them). A request that presents a wrong key is refused even from loopback.
/// </summary>
public sealed class AdminAccess
{
    private const string BearerPrefix = "Bearer ";

    private readonly ServiceOptions _options;

    public AdminAccess(ServiceOptions options) => _options = options;

    /// <summary>Null when the request may go on, else the refusal to send.</summary>
    public IResult? Refusal(HttpContext context)
    {
        var authorization = context.Request.Headers.Authorization;
        if (authorization.Count > 0 && _options.HasAdminKey)
        {
            var header = authorization.Count == 1 ? authorization[0] : null;
            var key = header is not null && header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase) ? header[BearerPrefix.Length..].Trim() : null;
            return _options.IsAdminKey(key) ? null : Unauthorized(context);
        }
        if (Loopback.IsLocal(context))
            return null;
        return _options.HasAdminKey ? Unauthorized(context) : Results.StatusCode(StatusCodes.Status403Forbidden);
    }

    private static IResult Unauthorized(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.StatusCode(StatusCodes.Status401Unauthorized);
    }
}
