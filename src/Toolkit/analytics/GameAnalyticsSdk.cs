namespace TalvexAnalytics;

/// <summary>The GameAnalytics SDK calls the game makes; on this machine they go to <see cref="AnalyticsCallLog"/>.</summary>
public static class GameAnalyticsSdk
{
    public const string ServiceName = "GameAnalytics";

    public static void SetCustomId(string customId) =>
        AnalyticsCallLog.Write(ServiceName, "SetCustomId", ("customId", customId));

    public static void Initialize() => AnalyticsCallLog.Write(ServiceName, "Initialize");

    public static void NewDesignEvent(string eventId) =>
        AnalyticsCallLog.Write(ServiceName, "NewDesignEvent", ("eventId", eventId));
}
