using System.Numerics;

namespace Snugfit.Engine;

/// <summary>One mesh renderer as the scene draw list hands it to the renderer this frame.</summary>
public struct SceneDrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;

    /// <summary>The renderer's local-to-world matrix (row vectors).</summary>
    public Matrix4x4 World;

    /// <summary>Material colour times tint.</summary>
    public Color Color;

    /// <summary>What the list was sorted by: the object's far extent (opaque) or the distance (see-through).</summary>
    public float Key;

    /// <summary>Position in the registry, which breaks ties.</summary>
    public int Order;

    internal int Group;

    /// <summary>The material has a texture (which may carry its own alpha).</summary>
    public readonly bool Textured => !string.IsNullOrEmpty(Renderer.sharedMaterial?.texturePath);
}
