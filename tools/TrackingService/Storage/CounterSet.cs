namespace Snugfit.TrackingService.Storage;

/// <summary>
/// The changes one transaction makes to the running totals, summed per counter and kept in key order,
/// so every writer touches counter rows in the same order and two writers never wait on each other in
/// a circle.
/// </summary>
public sealed class CounterSet
{
    private readonly SortedDictionary<(string Section, string Item), (long Value, double Amount)> _deltas = new(KeyOrder.Instance);

    public int Count => _deltas.Count;

    public IEnumerable<KeyValuePair<(string Section, string Item), (long Value, double Amount)>> Deltas => _deltas;

    public void Add(string section, string item, long value = 1, double amount = 0)
    {
        if (value == 0 && amount == 0)
            return;
        var key = (section, item);
        _deltas[key] = _deltas.TryGetValue(key, out var old) ? (old.Value + value, old.Amount + amount) : (value, amount);
    }

    public void Total(string item, long value = 1) => Add(CounterSections.Total, item, value);

    private sealed class KeyOrder : IComparer<(string Section, string Item)>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare((string Section, string Item) x, (string Section, string Item) y)
        {
            var bySection = string.CompareOrdinal(x.Section, y.Section);
            return bySection != 0 ? bySection : string.CompareOrdinal(x.Item, y.Item);
        }
    }
}
