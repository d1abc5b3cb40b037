namespace Snugfit.Engine;

/// <summary>
/// The scene's sky, drawn behind everything: either one colour (<see cref="Material.color"/>) or a
/// vertical gradient from <see cref="topColor"/> down to <see cref="bottomColor"/>, passing through
/// <see cref="horizonColor"/> at <see cref="horizon"/> when <see cref="hasHorizon"/> is set.
/// </summary>
public sealed class SkyMaterial : Material
{
    /// <summary>False: the whole sky is <see cref="Material.color"/>.</summary>
    public bool gradient;

    public Color topColor = Color.white;
    public Color bottomColor = Color.white;

    /// <summary>Whether the gradient passes through <see cref="horizonColor"/>.</summary>
    public bool hasHorizon;

    public Color horizonColor = Color.white;

    /// <summary>Where the horizon colour sits, as a fraction of the screen height from the top.</summary>
    public float horizon = 0.5f;

    public SkyMaterial() => name = "Sky";

    public SkyMaterial(Color color) : this() => this.color = color;

    public static SkyMaterial Solid(Color color) => new(color);

    public static SkyMaterial Gradient(Color top, Color bottom) =>
        new(Color.Lerp(top, bottom, 0.5f)) { gradient = true, topColor = top, bottomColor = bottom };

    public static SkyMaterial Gradient(Color top, Color horizonColor, Color bottom, float horizon = 0.5f) =>
        new(horizonColor) { gradient = true, topColor = top, bottomColor = bottom, hasHorizon = true, horizonColor = horizonColor, horizon = horizon };

    /// <summary>The sky's colour at <paramref name="fromTop"/> (0 = top edge of the screen, 1 = bottom edge).</summary>
    public Color Evaluate(float fromTop)
    {
        if (!gradient) return color;
        fromTop = Mathf.Clamp01(fromTop);
        if (!hasHorizon) return Mix(topColor, bottomColor, fromTop);
        float h = Mathf.Clamp(horizon, 0.001f, 0.999f);
        return fromTop <= h
            ? Mix(topColor, horizonColor, fromTop / h)
            : Mix(horizonColor, bottomColor, (fromTop - h) / (1f - h));
    }

    // Exact at both ends, so the edges of the screen show the authored colours.
    private static Color Mix(Color a, Color b, float t) => new(
        a.r * (1f - t) + b.r * t, a.g * (1f - t) + b.g * t, a.b * (1f - t) + b.b * t, a.a * (1f - t) + b.a * t);
}
