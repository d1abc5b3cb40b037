using System.Text.Json.Nodes;

namespace Snugfit.TrackingService.Dashboard;

/// <summary>The figures behind the dashboard's charts, one call per chart, each brought up to date first.</summary>
public interface IDashboardStore : IDisposable
{
    JsonObject Overview();
    JsonObject Funnel(DashboardFilter filter);
    JsonObject LevelTimes(DashboardFilter filter);
    JsonObject Retention(DashboardFilter filter);
    JsonObject Sessions(DashboardFilter filter);
    JsonObject AbGroups(DashboardFilter filter);
    JsonObject Quality(DashboardFilter filter);
    JsonObject Requests(DashboardFilter filter);

    /// <summary>Folds in everything that arrived since the last call; returns the rows read.</summary>
    int CatchUp();

    /// <summary>When a chart's figures were last asked for (<see cref="Environment.TickCount64"/>), or null if never.</summary>
    long? LastAskedAtMs { get; }
}
