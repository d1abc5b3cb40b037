using TalvexLog;

namespace TalvexAnalytics;

/// <summary>
/// One outside analytics service. A connector starts listening to the controller's reports once
/// the controller has initialized, and turns each report into that service's call.
/// </summary>
public abstract class TalAnalyticsConnectorBase
{
    protected static readonly TalLog Log = new("TalAnalyticsConnectorBase", DebugLevels.Debug);

    protected TalAnalyticsConnectorBase()
    {
        SubscribeToAnalyticsController();
    }

    public virtual string ConnectorName => GetType().Name;

    public virtual void InitializeConnector()
    {
        // One controller start is one initialization: later starts must not add a second listener.
        TalAnalyticsController.AnalyticsControllerInitialized -= InitializeConnector;
        Log.Debug(string.Format("Connector for {0} initializing.", ConnectorName));
        TalAnalyticsController.ReportSent -= Report;
        TalAnalyticsController.ReportSent += Report;
        Log.Debug(string.Format("{0} Connector listening...", ConnectorName));
    }

    public virtual void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        Log.Debug("Trying to send custom event report with " + ConnectorName);
    }

    public void SubscribeToAnalyticsController()
    {
        TalAnalyticsController.AnalyticsControllerInitialized -= InitializeConnector;
        TalAnalyticsController.AnalyticsControllerInitialized += InitializeConnector;
    }

    /// <summary>Stops listening (the controller that owns the connector is gone).</summary>
    internal void Unsubscribe()
    {
        TalAnalyticsController.AnalyticsControllerInitialized -= InitializeConnector;
        TalAnalyticsController.ReportSent -= Report;
    }
}
