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

    private readonly Queue<MeshRenderer> _rehearsals = new();
    private readonly List<MeshRenderer> _found = new();

    /// <summary>
    /// Set by a renderer that draws rehearsals; without one (headless) nothing is queued.
    /// </summary>
    public bool TakesRehearsals { get; set; }

    /// <summary>Renderers still waiting for their rehearsal.</summary>
    public int RehearsalCount => _rehearsals.Count;

    /// <summary>
    /// Queues every mesh renderer under <paramref name="root"/>, switched off or not, for the
    /// renderer to draw once out of sight, a few a frame: meshes that are about to show for the first
    /// time (a level made ready ahead) then find themselves uploaded, their textures loaded and the
    /// graphics driver's code for their vertex layout and drawing state built, instead of paying for
    /// all of it in the frame they first show in.
    /// </summary>
    public void QueueRehearsal(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!TakesRehearsals) return;
        _found.Clear();
        root.GetComponentsInChildren(_found, includeInactive: true);
        foreach (var renderer in _found) _rehearsals.Enqueue(renderer);
        _found.Clear();
    }

    /// <summary>The next queued renderer that still exists; false when none is left.</summary>
    public bool TryTakeRehearsal(out MeshRenderer renderer)
    {
        while (_rehearsals.TryDequeue(out var next))
        {
            if (next.IsDestroyed) continue;
            renderer = next;
            return true;
        }
        renderer = null!;
        return false;
    }

    internal void Add(MeshRenderer r) { if (!_meshRenderers.Contains(r)) _meshRenderers.Add(r); }
    internal void Remove(MeshRenderer r) => _meshRenderers.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(TextMesh t) { if (!_texts.Contains(t)) _texts.Add(t); }
    internal void Remove(TextMesh t) => _texts.Remove(t);
}
