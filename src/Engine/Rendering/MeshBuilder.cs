using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Accumulates vertices and triangles for the procedural shapes. Triangles are wound from the
/// vertex normals (counter-clockwise seen from the side they point to), so every shape gets the
/// same winding without each generator having to get it right by hand.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uv.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds the triangle a-b-c, flipped if needed to face along its vertex normals; slivers are dropped.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (face.LengthSquared() < 1e-14f) return;
        var n = _normals[a] + _normals[b] + _normals[c];
        _indices.Add(a);
        if (Vector3.Dot(face, n) >= 0) { _indices.Add(b); _indices.Add(c); }
        else { _indices.Add(c); _indices.Add(b); }
    }

    /// <summary>The quad a-b-c-d (in order around its rim) as two triangles.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// A surface of revolution around Y: each row is a ring of the given radius at height y with the
    /// given normal in the (radial, up) plane. Consecutive rows are joined by a band of quads.
    /// </summary>
    public void Revolve(ReadOnlySpan<(float radius, float y, Vector2 normal)> rows, int segments)
    {
        int start = VertexCount;
        for (int r = 0; r < rows.Length; r++)
        {
            var (radius, y, n) = rows[r];
            float v = rows.Length > 1 ? (float)r / (rows.Length - 1) : 0f;
            for (int s = 0; s <= segments; s++)
            {
                float phi = MathF.Tau * s / segments;
                float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
                Add(new Vector3(radius * cos, y, radius * sin), new Vector3(n.X * cos, n.Y, n.X * sin), new Vector2((float)s / segments, v));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r + 1 < rows.Length; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s;
                int b = a + 1;
                int c = a + stride + 1;
                int d = a + stride;
                Quad(a, b, c, d);
            }
    }

    /// <summary>A flat disc at height y facing up (+1) or down (-1).</summary>
    public void Disc(float radius, float y, float facing, int segments)
    {
        var n = new Vector3(0, facing, 0);
        int center = Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float phi = MathF.Tau * s / segments;
            float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
            Add(new Vector3(radius * cos, y, radius * sin), n, new Vector2(0.5f + 0.5f * cos, 0.5f - 0.5f * sin));
        }
        for (int s = 0; s < segments; s++) Triangle(center, first + s, first + s + 1);
    }

    public Mesh Build(string name) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _uv.ToArray(), _indices.ToArray());
}
