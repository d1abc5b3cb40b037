namespace Snugfit.TrackingService.Storage;

/// <summary>
/// A request as the request log keeps it: the body already redacted, the HTTP status it is answered
/// with, and the test fault put on it (null for none). <see cref="LoggedId"/> names the log entry
/// when the request was already logged on arrival (a delayed one); its outcome then settles that entry.
/// </summary>
public sealed record IncomingRequest(
    string Endpoint,
    string? RemoteAddress,
    string? ContentType,
    string Body,
    DateTimeOffset ReceivedAt,
    int Status = 200,
    string? Fault = null,
    long? LoggedId = null);
