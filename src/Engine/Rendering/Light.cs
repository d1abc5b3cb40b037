namespace Snugfit.Engine;

/// <summary>
/// A directional light (the sun): it shines along its object's forward direction with the same
/// strength everywhere. The renderer lights the scene with the first enabled one.
/// </summary>
public sealed class Light : Component
{
    public Color color = Color.white;
    public float intensity = 1f;

    protected internal override void OnEnable() => RenderRegistry.Of(gameObject)?.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(gameObject)?.Remove(this);
}
