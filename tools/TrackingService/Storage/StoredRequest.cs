namespace Snugfit.TrackingService.Storage;

/// <summary>One entry of the request log as read back.</summary>
public sealed record StoredRequest(long Id, string ReceivedAt, string Endpoint, int? Status, string? Fault, string Body);
