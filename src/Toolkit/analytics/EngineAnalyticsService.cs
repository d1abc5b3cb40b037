namespace TalvexAnalytics;

/// <summary>The engine vendor's analytics service; on this machine its calls go to <see cref="AnalyticsCallLog"/>.</summary>
public static class EngineAnalyticsService
{
    public const string ServiceName = "EngineAnalytics";

    /// <summary>The service's name as the connector shows it.</summary>
    public const string DisplayName = "Engine Analytics";

    public static void CustomEvent(string eventName, Dictionary<string, object?>? parameters) =>
        AnalyticsCallLog.Write(ServiceName, "CustomEvent", ("eventName", eventName), ("parameters", parameters));
}
