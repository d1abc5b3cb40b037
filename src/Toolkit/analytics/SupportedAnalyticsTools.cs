namespace TalvexAnalytics;

/// <summary>The outside analytics services the game reports to, one connector each.</summary>
public enum SupportedAnalyticsTools
{
    GameAnalytics = 0,
    EngineAnalytics = 1,
}
