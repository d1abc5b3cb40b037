namespace Snugfit.Engine;

/// <summary>
/// Scene-wide look: the sky behind everything, the ambient light that fills the shadows, and the
/// soft shadow blobs under objects that cast them. Each level sets its own sky when it loads.
/// </summary>
public static class RenderSettings
{
    private static readonly SkyMaterial DefaultSky = SkyMaterial.Gradient(new Color(0.62f, 0.80f, 0.96f), new Color(0.95f, 0.91f, 0.86f));

    /// <summary>The sky: a <see cref="SkyMaterial"/>, or any material (its colour fills the background).</summary>
    public static Material? skybox { get; set; } = DefaultSky;

    /// <summary>The same sky as <see cref="skybox"/>.</summary>
    public static Material? Skybox
    {
        get => skybox;
        set => skybox = value;
    }

    /// <summary>Light that reaches every surface from above, whatever the sun does.</summary>
    public static Color ambientLight { get; set; } = new(0.42f, 0.44f, 0.50f);

    /// <summary>Light bounced up from the ground onto downward-facing surfaces.</summary>
    public static Color ambientGroundColor { get; set; } = new(0.30f, 0.27f, 0.26f);

    /// <summary>Darkness of a shadow blob right under its object (0..1).</summary>
    public static float shadowBlobStrength { get; set; } = 0.5f;

    /// <summary>Height above the surface at which a blob has faded out completely.</summary>
    public static float shadowBlobFadeHeight { get; set; } = 3f;

    /// <summary>Height of the ground blobs fall on when no receiving surface is below an object.</summary>
    public static float shadowPlaneHeight { get; set; } = 0f;

    /// <summary>
    /// Set while an opaque cover fills the whole window (a fade that is fully down): the scene
    /// behind it is not drawn, only what is drawn over it. Whoever sets it clears it before the
    /// cover lets anything through.
    /// </summary>
    public static bool sceneCovered { get; set; }

    /// <summary>The values a fresh scene starts with.</summary>
    public static void Reset()
    {
        skybox = DefaultSky;
        ambientLight = new Color(0.42f, 0.44f, 0.50f);
        ambientGroundColor = new Color(0.30f, 0.27f, 0.26f);
        shadowBlobStrength = 0.5f;
        shadowBlobFadeHeight = 3f;
        shadowPlaneHeight = 0f;
        sceneCovered = false;
    }
}
