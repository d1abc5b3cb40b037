namespace Snugfit.TrackingService.Storage;

/// <summary>One purchase as the client reported it; the price is kept as the decimal text it arrived as.</summary>
public sealed record PaymentReport(long PlayerId, bool IsSubscription, string Receipt, string? Price, string? Currency, bool UserInitiated);
