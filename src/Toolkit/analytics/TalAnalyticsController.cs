namespace TalvexAnalytics;

/// <summary>Analytics reports. (Start-up placeholder with the report the game loop makes.)</summary>
public class TalAnalyticsController
{
    public static void ReportFirstLevelCompleted() { }
}
