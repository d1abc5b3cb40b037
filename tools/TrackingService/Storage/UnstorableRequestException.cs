namespace Snugfit.TrackingService.Storage;

/// <summary>
/// The database refused a request's values themselves (not a passing failure): sending the same
/// request again can never work, so it is answered as unreadable rather than as an error to retry.
/// </summary>
public sealed class UnstorableRequestException(string message, Exception inner) : Exception(message, inner);
