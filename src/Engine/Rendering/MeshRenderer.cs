using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Draws a mesh with a material at its object's pose. A model made of several parts is a tree of
/// objects, one renderer per part. Objects flagged with <see cref="castShadowBlob"/> get a soft dark
/// disc on the surface below them, so their height over the table reads at a glance.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;

    /// <summary>The material as set with the scene, shared with every other user of it.</summary>
    public Material? sharedMaterial;

    /// <summary>Draws a soft shadow disc on the surface below this object.</summary>
    public bool castShadowBlob;

    /// <summary>Shadow discs of objects above this one land on its top (a table, a shelf).</summary>
    public bool receiveShadowBlobs;

    // Runtime: whether sharedMaterial is this renderer's own copy.
    private bool _ownsMaterial;

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changing it (a colour
    /// fade) touches only this object.
    /// </summary>
    public Material? material
    {
        get
        {
            if (!_ownsMaterial && sharedMaterial != null)
            {
                sharedMaterial = sharedMaterial.Clone();
                _ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            _ownsMaterial = value != null;
        }
    }

    /// <summary>
    /// The world-space box around the mesh at the object's current pose (corners of the mesh's box
    /// transformed); false without a mesh.
    /// </summary>
    public bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        if (mesh == null || mesh.vertexCount == 0) { min = max = transform.position; return false; }
        var m = transform.localToWorldMatrix;
        var lo = mesh.boundsMin;
        var hi = mesh.boundsMax;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return true;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(gameObject)?.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(gameObject)?.Remove(this);

    /// <summary>A new object with a renderer of <paramref name="mesh"/> in <paramref name="color"/>.</summary>
    public static MeshRenderer Create(string name, Mesh mesh, Color color, Transform? parent = null, bool castShadowBlob = false)
    {
        var go = new SceneObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(name, color);
        r.castShadowBlob = castShadowBlob;
        return r;
    }
}
