namespace Snugfit.TrackingService.Dashboard;

/// <summary>
/// Folds new reports into the dashboard's counters every couple of seconds in the background while
/// somebody watches the dashboard (a chart was asked for within <see cref="WatchWindow"/>), so a page
/// that asks for its figures seldom waits for that work itself. Nobody watching, the reports are
/// folded in when a chart is next asked for, and the database spends its time on taking reports (at
/// a publisher's load the fold-in is a good share of the database's work). A round still running
/// when the next is due is not doubled up.
/// </summary>
public sealed class DashboardCatchUpLoop : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan WatchWindow = TimeSpan.FromMinutes(1);

    private readonly IDashboardStore _store;
    private readonly ILogger _log;
    private readonly Timer _timer;
    private int _running;
    private bool _warned;

    public DashboardCatchUpLoop(IDashboardStore store, ILogger log)
    {
        _store = store;
        _log = log;
        _timer = new Timer(_ => Round(), null, TimeSpan.FromSeconds(1), Interval);
    }

    private void Round()
    {
        if (!IsWatched(_store.LastAskedAtMs, Environment.TickCount64))
            return;
        if (Interlocked.Exchange(ref _running, 1) == 1)
            return;
        try
        {
            _store.CatchUp();
            _warned = false;
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // The next round, or the next page asking, tries again; one line per run of failures is enough.
            if (!_warned)
                _log.LogWarning("Dashboard figures could not be brought up to date: {Message}", ex.Message);
            _warned = true;
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    /// <summary>Whether a chart was asked for at <paramref name="lastAskedAtMs"/> recently enough, seen at <paramref name="nowMs"/>.</summary>
    public static bool IsWatched(long? lastAskedAtMs, long nowMs) =>
        lastAskedAtMs is { } at && nowMs - at <= (long)WatchWindow.TotalMilliseconds;

    public void Dispose() => _timer.Dispose();
}
