namespace Snugfit.Engine;

/// <summary>
/// Text standing in the 3D scene at its object's position, centred vertically on it. It either
/// turns to face the camera or lies in its object's XY plane, readable when looked at along the
/// object's forward direction. Line breaks ('\n') start new lines.
/// </summary>
public sealed class TextMesh : Component, IColorTarget
{
    public string text = "";

    /// <summary>Height of one line in world units (before the object's scale).</summary>
    public float size = 0.5f;

    public TextMeshAlignment alignment = TextMeshAlignment.Center;

    /// <summary>Distance between baselines in lines.</summary>
    public float lineSpacing = 1f;

    /// <summary>Turn to face the camera every frame instead of following the object's rotation.</summary>
    public bool faceCamera = true;

    /// <summary>TrueType font under <c>content/</c>; null for the renderer's default font.</summary>
    public string? fontPath;

    [SerializeField] private Color _color = Color.white;

    /// <summary>The text's colour; tweens fade and tint through this property.</summary>
    public Color color
    {
        get => _color;
        set => _color = value;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(gameObject)?.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(gameObject)?.Remove(this);
}
