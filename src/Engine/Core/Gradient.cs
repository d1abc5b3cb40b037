namespace Snugfit.Engine;

/// <summary>
/// Colours along 0..1: keys in time order, linear blends between them, the end colours held before
/// the first key and after the last. Without keys it is white.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];

    public Gradient() { }

    public Gradient(params GradientColorKey[] colorKeys) => SetKeys(colorKeys);

    /// <summary>The keys in time order (a copy; set the whole array to change them).</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => SetKeys(value);
    }

    /// <summary>The keys in time order, read in place (no copy; for code that builds from them in play).</summary>
    public ReadOnlySpan<GradientColorKey> ColorKeysInOrder => _colorKeys;

    public void SetKeys(GradientColorKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var copy = (GradientColorKey[])keys.Clone();
        // A stable sort: keys at the same time keep their order.
        _colorKeys = copy.Select((k, i) => (k, i)).OrderBy(p => p.k.time).ThenBy(p => p.i).Select(p => p.k).ToArray();
    }

    public Color Evaluate(float time)
    {
        var keys = _colorKeys;
        if (keys.Length == 0) return Color.white;
        if (time <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].time) continue;
            float span = keys[i].time - keys[i - 1].time;
            float t = span > 1e-6f ? (time - keys[i - 1].time) / span : 1f;
            return Color.Lerp(keys[i - 1].color, keys[i].color, t);
        }
        return keys[^1].color;
    }
}
