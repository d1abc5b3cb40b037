namespace Snugfit.TrackingService;

/// <summary>Aggregated ad impressions of one network and format inside a session record.</summary>
public sealed record ImpressionEntry(string? GroupType, string? Network, string? UnitFormat, int WatchCount, double Revenue);
