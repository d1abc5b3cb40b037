namespace Snugfit.Engine;

/// <summary>
/// The scene's sky, drawn behind everything: either one colour (<see cref="Material.color"/>) or a
/// vertical gradient from <see cref="topColor"/> down to <see cref="bottomColor"/>, optionally
/// passing through <see cref="horizonColor"/> at <see cref="horizon"/>.
/// </summary>
public sealed class SkyMaterial : Material
{
    /// <summary>False: the whole sky is <see cref="Material.color"/>.</summary>
    public bool gradient { get; set; }

    public Color topColor { get; set; } = Color.white;
    public Color bottomColor { get; set; } = Color.white;

    /// <summary>A third colour between top and bottom; null for a two-colour gradient.</summary>
    public Color? horizonColor { get; set; }

    /// <summary>Where the horizon colour sits, as a fraction of the screen height from the top.</summary>
    public float horizon { get; set; } = 0.5f;

    public SkyMaterial() => name = "Sky";

    public SkyMaterial(Color color) : this() => this.color = color;

    public static SkyMaterial Solid(Color color) => new(color);

    public static SkyMaterial Gradient(Color top, Color bottom) =>
        new() { gradient = true, topColor = top, bottomColor = bottom, color = Color.Lerp(top, bottom, 0.5f) };

    public static SkyMaterial Gradient(Color top, Color horizonColor, Color bottom, float horizon = 0.5f) =>
        new() { gradient = true, topColor = top, bottomColor = bottom, horizonColor = horizonColor, horizon = horizon, color = horizonColor };

    /// <summary>The sky's colour at <paramref name="fromTop"/> (0 = top edge of the screen, 1 = bottom edge).</summary>
    public Color Evaluate(float fromTop)
    {
        if (!gradient) return color;
        fromTop = Mathf.Clamp01(fromTop);
        if (horizonColor is not Color mid) return Color.Lerp(topColor, bottomColor, fromTop);
        float h = Mathf.Clamp(horizon, 0.001f, 0.999f);
        return fromTop <= h
            ? Color.Lerp(topColor, mid, fromTop / h)
            : Color.Lerp(mid, bottomColor, (fromTop - h) / (1f - h));
    }

    public override Material Clone() => new SkyMaterial
    {
        name = name,
        color = color,
        texturePath = texturePath,
        emission = emission,
        gloss = gloss,
        gradient = gradient,
        topColor = topColor,
        bottomColor = bottomColor,
        horizonColor = horizonColor,
        horizon = horizon,
    };
}
