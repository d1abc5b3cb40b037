using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Draws a mesh at its object's pose: a procedural primitive described by <see cref="mesh"/>,
/// <see cref="size"/> and friends (what content files set), or a mesh made in code
/// (<see cref="sharedMesh"/>). Its colour is the material's colour tinted by <see cref="color"/>;
/// without a material the tint alone is the colour. A model made of several parts is a tree of
/// objects, one renderer per part. Objects flagged with <see cref="castShadowBlob"/> get a soft dark
/// disc on the surface below them, so their height over the table reads at a glance.
/// </summary>
public sealed class MeshRenderer : Component, IColorTarget
{
    /// <summary>The primitive drawn when no mesh was set in code.</summary>
    public PrimitiveType mesh = PrimitiveType.Box;

    /// <summary>The primitive's bounding size (see <see cref="MeshPrimitives.Create"/>).</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Edge radius of a <see cref="PrimitiveType.RoundedBox"/>.</summary>
    public float cornerRadius = 0.1f;

    /// <summary>Detail of round primitives; 0 for the default.</summary>
    public int segments;

    /// <summary>A mesh made in code; it wins over the primitive fields.</summary>
    public Mesh? customMesh;

    /// <summary>The material as set with the scene, shared with every other user of it.</summary>
    public Material? sharedMaterial;

    [SerializeField] private Color _color = Color.white;

    /// <summary>Draws a soft shadow disc on the surface below this object.</summary>
    public bool castShadowBlob;

    /// <summary>Shadow discs of objects above this one land on its top (a table, a shelf).</summary>
    public bool receiveShadowBlobs;

    // Runtime: whether sharedMaterial is this renderer's own copy, and the primitive last built.
    private bool _ownsMaterial;
    private Mesh? _primitive;
    private (PrimitiveType type, Vector3 size, float radius, int segments) _primitiveKey;
    // Runtime: the rounded box at reduced detail the draw list last asked for.
    private Mesh? _detail;
    private (PrimitiveType type, Vector3 size, float radius, int segments) _detailKey;

    /// <summary>The tint over the material's colour (the whole colour without a material); tweens go through it.</summary>
    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour the renderer draws with: material colour times tint.</summary>
    public Color drawColor => sharedMaterial == null ? _color : sharedMaterial.color * _color;

    /// <summary>The geometry drawn: the mesh set in code, else the primitive the fields describe.</summary>
    public Mesh sharedMesh
    {
        get
        {
            if (customMesh != null) return customMesh;
            var key = (mesh, size, cornerRadius, segments);
            if (_primitive == null || key != _primitiveKey)
            {
                _primitive = MeshPrimitives.Create(mesh, size, cornerRadius, segments);
                _primitiveKey = key;
            }
            return _primitive;
        }
        set => customMesh = value;
    }

    /// <summary>
    /// The bounds size of the primitive (centred on the origin) without building its mesh; false
    /// for a mesh set in code.
    /// </summary>
    internal bool TryGetPrimitiveBounds(out Vector3 boundsSize)
    {
        boundsSize = default;
        if (customMesh != null) return false;
        boundsSize = MeshPrimitives.BoundsSize(mesh, size);
        return true;
    }

    /// <summary>
    /// For a rounded-box primitive: its corner radius (as built, at most half the smallest side)
    /// and the corner steps it was built with. False for every other shape and for code meshes.
    /// </summary>
    internal bool TryGetRounding(out float radius, out int segments)
    {
        radius = 0f;
        segments = 0;
        if (customMesh != null || mesh != PrimitiveType.RoundedBox) return false;
        radius = MathF.Min(cornerRadius, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f);
        segments = MeshPrimitives.RoundingSegments(this.segments);
        return radius > 1e-5f;
    }

    /// <summary>
    /// For a round primitive (sphere, capsule, cylinder, cone, torus): the radius of its widest
    /// circle and the segments around it it was built with. False for other shapes and code meshes.
    /// </summary>
    internal bool TryGetRoundness(out float radius, out int segments)
    {
        radius = 0f;
        segments = 0;
        if (customMesh != null) return false;
        if (mesh is not (PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder or PrimitiveType.Cone or PrimitiveType.Torus)) return false;
        // A torus's tube has half as many sides as the ring has segments, so a fat tube decides.
        radius = mesh == PrimitiveType.Torus ? MathF.Max(size.X * 0.5f, size.Y * 2f) : size.X * 0.5f;
        segments = MeshPrimitives.RoundSegments(this.segments);
        return radius > 1e-5f;
    }

    /// <summary>This rounded box with fewer corner steps (see <see cref="MeshPrimitives.RoundedBoxAtDetail"/>).</summary>
    internal Mesh RoundedAtDetail(int cornerSegments) =>
        Detail(cornerSegments, static (r, s) => MeshPrimitives.RoundedBoxAtDetail(r.size, r.cornerRadius, s));

    /// <summary>This round primitive with fewer segments around (and for a ball, fewer rings).</summary>
    internal Mesh RoundAtDetail(int segments) =>
        Detail(segments, static (r, s) => MeshPrimitives.Create(r.mesh, r.size, r.cornerRadius, s));

    private Mesh Detail(int segments, Func<MeshRenderer, int, Mesh> build)
    {
        var key = (mesh, size, cornerRadius, segments);
        if (_detail == null || key != _detailKey)
        {
            _detail = build(this, segments);
            _detailKey = key;
        }
        return _detail;
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (or makes a white one),
    /// so changing it (a colour fade) touches only this object.
    /// </summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial || sharedMaterial == null)
            {
                sharedMaterial = sharedMaterial?.Clone() ?? new Material(name, Color.white);
                _ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            sharedMaterial = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>The world-space box around the mesh at the object's current pose.</summary>
    public bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var m = sharedMesh;
        if (m.vertexCount == 0) { min = max = transform.position; return false; }
        var world = transform.localToWorldMatrix;
        var lo = m.boundsMin;
        var hi = m.boundsMax;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(corner, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return true;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(gameObject)?.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(gameObject)?.Remove(this);

    /// <summary>A new object drawing <paramref name="mesh"/> in <paramref name="color"/>.</summary>
    public static MeshRenderer Create(string name, Mesh mesh, Color color, Transform? parent = null, bool castShadowBlob = false)
    {
        var r = NewObject(name, color, parent, castShadowBlob);
        r.customMesh = mesh;
        return r;
    }

    /// <summary>A new object drawing the primitive <paramref name="type"/> of <paramref name="size"/> in <paramref name="color"/>.</summary>
    public static MeshRenderer Create(string name, PrimitiveType type, Vector3 size, Color color, Transform? parent = null, bool castShadowBlob = false)
    {
        var r = NewObject(name, color, parent, castShadowBlob);
        r.mesh = type;
        r.size = size;
        return r;
    }

    private static MeshRenderer NewObject(string name, Color color, Transform? parent, bool castShadowBlob)
    {
        var go = new SceneObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r._color = color;
        r.castShadowBlob = castShadowBlob;
        return r;
    }
}
