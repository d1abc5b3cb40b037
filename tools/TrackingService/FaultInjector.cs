namespace Snugfit.TrackingService;

/// <summary>
/// The active faults. Every matching rule counts every request, so each keeps its own share; delays add
/// up, and of the answer-changing faults the first one due wins.
/// </summary>
public sealed class FaultInjector
{
    private readonly object _gate = new();
    private List<FaultRule> _rules = new();

    public FaultInjector(IEnumerable<FaultRule> initial) => _rules = new List<FaultRule>(initial);

    public void Replace(IEnumerable<FaultRule> rules)
    {
        var copy = new List<FaultRule>(rules);
        lock (_gate)
            _rules = copy;
    }

    public void Clear() => Replace(Array.Empty<FaultRule>());

    public IReadOnlyList<FaultRule> Snapshot()
    {
        lock (_gate)
            return _rules.ToArray();
    }

    public (int DelayMs, FaultKind? Fault) Decide(string endpoint)
    {
        var delay = 0;
        FaultKind? fault = null;
        lock (_gate)
        {
            foreach (var rule in _rules)
            {
                if (!rule.Matches(endpoint) || !rule.Step())
                    continue;
                if (rule.Kind == FaultKind.Delay)
                    delay = (int)Math.Min((long)delay + rule.DelayMs, FaultRule.MaxDelayMs);
                else
                    fault ??= rule.Kind;
            }
        }
        return (delay, fault);
    }
}
