using System.Globalization;

namespace Game.Scripts.Helpers;

/// <summary>
/// The labels of numbers that counters show again and again (a count running down the same
/// range at each level's end, leaderboard places), made once per value and kept, so that a count
/// stepping every frame does not make a new string each frame once its values have been seen.
/// Bounded: past <see cref="Capacity"/> values it starts over. Labels that depend on the culture
/// are dropped when the current culture changes.
/// </summary>
public sealed class NumberLabelCache
{
    public const int Capacity = 4096;

    private readonly Dictionary<long, string> _labels = new();
    private readonly Func<long, string> _make;
    private readonly object _gate = new();
    private CultureInfo? _culture;

    public NumberLabelCache(Func<long, string> make) => _make = make ?? throw new ArgumentNullException(nameof(make));

    public string this[long value]
    {
        get
        {
            lock (_gate)
            {
                var culture = CultureInfo.CurrentCulture;
                if (!ReferenceEquals(culture, _culture))
                {
                    _labels.Clear();
                    _culture = culture;
                }
                if (_labels.TryGetValue(value, out var label)) return label;
                if (_labels.Count >= Capacity) _labels.Clear();
                label = _make(value);
                _labels.Add(value, label);
                return label;
            }
        }
    }
}
