namespace Snugfit.TrackingService;

/// <summary>What the service keeps for a device: its player id and its A/B test attributes (0, 0 for none).</summary>
public sealed record PlayerAssignment(long PlayerId, int AbTestId, int AbTestGroup, bool IsNew);
