namespace Snugfit.TrackingService.Dashboard;

/// <summary>What a seeding run wrote.</summary>
public sealed record SeedSummary(int Players, int Days, long Requests);
