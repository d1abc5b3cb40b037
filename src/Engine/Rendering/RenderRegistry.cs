namespace Snugfit.Engine;

/// <summary>
/// The drawable components of a world that are active and enabled, kept up to date by their
/// enable/disable hooks so the renderer walks plain lists every frame instead of searching the scene.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    internal readonly List<MeshRenderer> _meshRenderers = new(256);
    internal readonly List<Light> _lights = new(4);
    internal readonly List<TextMesh> _texts = new(16);

    public IReadOnlyList<MeshRenderer> meshRenderers => _meshRenderers;
    public IReadOnlyList<Light> lights => _lights;
    public IReadOnlyList<TextMesh> texts => _texts;

    /// <summary>The first enabled light, or null.</summary>
    public Light? mainLight => _lights.Count > 0 ? _lights[0] : null;

    internal static RenderRegistry? Of(SceneObject go) => go.World?.GetSystem<RenderRegistry>();

    internal void Add(MeshRenderer r) { if (!_meshRenderers.Contains(r)) _meshRenderers.Add(r); }
    internal void Remove(MeshRenderer r) => _meshRenderers.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(TextMesh t) { if (!_texts.Contains(t)) _texts.Add(t); }
    internal void Remove(TextMesh t) => _texts.Remove(t);
}
