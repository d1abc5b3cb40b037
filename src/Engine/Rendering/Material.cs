namespace Snugfit.Engine;

/// <summary>
/// How a surface looks: a base colour (alpha below 1 draws it see-through), an optional texture
/// from the content folder, a glow added on top of the lighting, and how glossy it is. A material is
/// an asset shared by every renderer that uses it; <see cref="MeshRenderer.material"/> gives a
/// renderer its own copy to change. Its values are scene-set fields, so a content file under
/// <c>content/</c> can describe one (a sky in "Skies/...", loaded as a data asset).
/// </summary>
public class Material : DataAsset, IColorTarget
{
    [SerializeField] private Color _color = Color.white;

    /// <summary>Image under <c>content/</c> (such as "Textures/wood.png") multiplied with the colour; null for none.</summary>
    public string? texturePath;

    /// <summary>Light the surface gives off by itself, added after lighting (black for none).</summary>
    public Color emission = Color.black;

    /// <summary>Strength of the highlight, 0 (matte) to 1 (glossy plastic).</summary>
    public float gloss = 0.25f;

    public Material() => name = "Material";

    public Material(Color color) : this() => _color = color;

    public Material(string name, Color color)
    {
        this.name = name;
        _color = color;
    }

    /// <summary>The base colour; tweens fade and tint through this property.</summary>
    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>A copy with the same values (the copy's changes do not reach the original).</summary>
    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>True when the colour's alpha asks for blending with what is behind.</summary>
    public bool isTransparent => _color.a < 0.999f;

    public override string ToString() => $"{name} {_color.ToHtml()}";
}
