/*
 * Holds string constants for use as the statKey by which a table such as TempStats looks a stat
 * up. Game.Scripts.Models has a class of the same name, and LeaderboardTableElement, which also
 * imports VelStats, selects that one with a using alias.
 */
namespace VelStats;

/// <summary>Standard stat key names of the stat package (this game registers none of them).</summary>
public static class StatKeys
{
    public const string IsVip = "IsVip";
    /// <summary>
    /// The text differs from the constant's name here, as it does for IsAdsActive ("Ads") and
    /// SubscriptionEndDate ("SubsEndDate"), so search stored keys by the text.
    /// </summary>
    public const string IsFirstSession = "FirstSession";
    public const string IsAdsActive = "Ads";
    public const string InitialLaunchTime = "InitialLaunchTime";
    public const string SubscriptionEndDate = "SubsEndDate";
    public const string LastActiveAt = "LastActiveAt";
    public const string TotalPlayCount = "TotalPlayCount";
    public const string TotalInterstitialCount = "TotalInterstitialCount";
    public const string AdjustIdUpdated = "AdjustIdUpdated";
    public const string GameStart = "GameStart";
    public const string PushRegistered = "PushRegistered";
    public const string PushSubscribed = "PushSubscribed";
    public const string PushAsked = "PushAsked";
    public const string PushToken = "PushToken";
    public const string OneSignalId = "OneSignalId";
    public const string PushTokenSent = "PushTokenSent";
    public const string UnclaimedRewards = "UnclaimedRewards";
    public const string ReceiptPrefKey = "Receipt";
    public const string AdjustIdKey = "AdjustId";
    public const string RateUsGiftExpireKey = "RateUsGift";
    public const string AbTestId = "AbTestId";
    public const string AbTestGroup = "AbTestGroup";
    public const string RateUsShown = "RateUsShown";
    public const string Vibration = "Vibration";
}
