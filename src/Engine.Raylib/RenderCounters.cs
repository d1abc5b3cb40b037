namespace Snugfit.Engine.RaylibHost;

/// <summary>What one frame drew.</summary>
public struct RenderCounters
{
    public int Meshes;
    public int Triangles;
    public int ShadowBlobs;
    public int Particles;
    public int TextGlyphs;
}
