namespace Snugfit.Engine;

/// <summary>
/// How a surface looks: a base colour (alpha below 1 draws it see-through), an optional texture
/// from the content folder, a glow added on top of the lighting, and how glossy it is. A material is
/// an asset shared by every renderer that uses it; <see cref="MeshRenderer.material"/> gives a
/// renderer its own copy to change.
/// </summary>
public class Material
{
    public string name { get; set; } = "Material";

    /// <summary>The base colour; tweens fade and tint through this property.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Image under <c>content/</c> (such as "Textures/wood.png") multiplied with the colour; null for none.</summary>
    public string? texturePath { get; set; }

    /// <summary>Light the surface gives off by itself, added after lighting (black for none).</summary>
    public Color emission { get; set; } = Color.black;

    /// <summary>Strength of the highlight, 0 (matte) to 1 (glossy plastic).</summary>
    public float gloss { get; set; } = 0.25f;

    public Material() { }

    public Material(Color color) => this.color = color;

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    /// <summary>A copy with the same values (the copy's changes do not reach the original).</summary>
    public virtual Material Clone() => new()
    {
        name = name,
        color = color,
        texturePath = texturePath,
        emission = emission,
        gloss = gloss,
    };

    /// <summary>True when the colour's alpha asks for blending with what is behind.</summary>
    public bool isTransparent => color.a < 0.999f;

    public override string ToString() => $"{name} {color.ToHtml()}";
}
