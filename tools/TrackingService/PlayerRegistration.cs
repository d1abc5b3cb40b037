namespace Snugfit.TrackingService;

/// <summary>The device facts of one initialization request, as the client sent them.</summary>
public sealed record PlayerRegistration(
    string DeviceId,
    string? Platform,
    string? Environment,
    string? UserAge,
    string? Language,
    string? DeviceModel,
    string? DeviceOs,
    string? ClientVersion,
    string? AdvertiserId);
