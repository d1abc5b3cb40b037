namespace TalvexAnalytics;

/// <summary>Forwards every report to the engine vendor's analytics service as a custom event, at once.</summary>
public class TalEngineAnalyticsConnector : TalAnalyticsConnectorBase
{
    public override string ConnectorName => EngineAnalyticsService.DisplayName;

    public override void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        base.Report(eventName, valueToSum, parameters);
        Log.Debug(EngineAnalyticsService.DisplayName + " sending new Custom Event");
        EngineAnalyticsService.CustomEvent(eventName, parameters);
    }
}
