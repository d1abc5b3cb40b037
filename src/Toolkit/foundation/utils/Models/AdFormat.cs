namespace TalvexUtils.Models;

/// <summary>Kind of ad an impression report is about. The numbers are part of the report format.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
