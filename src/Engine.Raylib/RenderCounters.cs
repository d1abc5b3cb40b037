namespace Snugfit.Engine.RaylibHost;

/// <summary>What one frame drew.</summary>
public struct RenderCounters
{
    public int Meshes;
    public int Triangles;
    public int ShadowBlobs;
    public int Particles;
    public int TextGlyphs;
    /// <summary>Renderers left out because their bounds are outside the view.</summary>
    public int Culled;
    /// <summary>Mesh and shadow draw calls issued (immediate-mode particles and text not counted).</summary>
    public int DrawCalls;
    /// <summary>Renderers drawn out of sight ahead of their first showing.</summary>
    public int Rehearsed;
}
