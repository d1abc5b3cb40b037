using Game.Scripts.Models;
using Snugfit.Engine.RaylibHost;
using TalvexNavigation;

namespace Snugfit;

/// <summary>
/// Starts counting frames against the budget from the first frame after the loading panel hides,
/// so the report's longest frame and over-budget count cover play and level loads, not start-up.
/// Scenes without a loading panel (the showcases) count from their first frame.
/// </summary>
public static class FrameBudgetStart
{
    public static void Attach(FrameStatistics statistics)
    {
        var panels = Nav.Panel;
        if (panels == null)
        {
            statistics.CountBudgetFromNextFrame();
            return;
        }
        void OnClosed(string contentType)
        {
            if (contentType != GameContentTypes.LoadingPanel) return;
            panels.Closed -= OnClosed;
            statistics.CountBudgetFromNextFrame();
        }
        panels.Closed += OnClosed;
    }
}
