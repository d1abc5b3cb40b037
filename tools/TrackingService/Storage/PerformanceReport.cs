namespace Snugfit.TrackingService.Storage;

/// <summary>One live quality tuning result of a device.</summary>
public sealed record PerformanceReport(string? DeviceModel, string? DeviceOs, int QualitySetting, int InitialFps, int FinalFps);
