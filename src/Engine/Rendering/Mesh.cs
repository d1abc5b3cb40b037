using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Triangle geometry kept on the CPU: positions, normals, texture coordinates and indices
/// (counter-clockwise seen from the side the normal points to). The window renderer uploads a mesh
/// once and again only when <see cref="Version"/> changes. Meshes from <see cref="MeshPrimitives"/>
/// are shared by everything that asks for the same shape: clone before editing one.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    public string name { get; set; } = "Mesh";

    /// <summary>Bumped by every change of the geometry.</summary>
    public int Version { get; private set; }

    /// <summary>Smallest corner of the axis-aligned box around the vertices.</summary>
    public Vector3 boundsMin { get; private set; }

    /// <summary>Largest corner of the axis-aligned box around the vertices.</summary>
    public Vector3 boundsMax { get; private set; }

    public Vector3 boundsCenter => (boundsMin + boundsMax) * 0.5f;
    public Vector3 boundsSize => boundsMax - boundsMin;

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Version++; }
    }

    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); Version++; }
    }

    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); Version++; }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
            foreach (var i in value)
                if (i < 0 || i >= _vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            Version++;
        }
    }

    public Mesh() { }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        this.name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.uv = uv;
        this.triangles = triangles;
    }

    /// <summary>Marks the geometry changed after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        boundsMin = min;
        boundsMax = max;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>A deep copy that can be edited without touching the shared original.</summary>
    public Mesh Clone() =>
        new(name, (Vector3[])_vertices.Clone(), (Vector3[])_normals.Clone(), (Vector2[])_uv.Clone(), (int[])_triangles.Clone());

    public override string ToString() => $"{name} ({vertexCount} vertices, {triangleCount} triangles)";
}
