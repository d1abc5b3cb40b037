namespace Snugfit.TrackingService.Storage;

/// <summary>One end-of-session report: seconds played and the ads watched.</summary>
public sealed record SessionReport(long PlayerId, int Duration, int RewardedWatched, int InterstitialWatched, int BannerWatched);
