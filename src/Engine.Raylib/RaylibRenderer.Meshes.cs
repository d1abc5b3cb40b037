using System.Numerics;
using Raylib_cs;
using EngineMesh = Snugfit.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Snugfit.Engine.RaylibHost;

// Meshes: each engine mesh is uploaded once (again only when its Version moves) and drawn from its
// vertex array with the lit program bound once for the whole pass; between draws only the values
// that differ are sent. Opaque meshes go front to back so the depth test spares the rasteriser the
// hidden pixels; meshes outside the view are skipped. Instanced drawing is deliberately not used:
// with this Raylib build it draws nothing on some drivers.
public sealed unsafe partial class RaylibRenderer
{
    private sealed class GpuMesh
    {
        public readonly RlMesh Mesh;
        public readonly int Version;
        public long LastUsed;
        public GpuMesh(RlMesh mesh, int version) { Mesh = mesh; Version = version; }
    }

    private struct MeshDraw
    {
        public MeshRenderer Renderer;
        public EngineMesh Mesh;
        public Matrix4x4 World;
        public Engine.Color Color;
        public float Key;
        public int Order;
        public int Group;
        public bool Textured;
    }

    /// <summary>
    /// Opaque: whole objects (everything under one root) front to back, and inside an object the
    /// registry order as before, so coplanar parts (a print on a box) resolve the way they were built.
    /// </summary>
    private sealed class OpaqueOrder : IComparer<MeshDraw>
    {
        public int Compare(MeshDraw a, MeshDraw b)
        {
            int c = a.Key.CompareTo(b.Key);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
    }

    private sealed class FarthestFirst : IComparer<MeshDraw>
    {
        public int Compare(MeshDraw a, MeshDraw b)
        {
            int c = b.Key.CompareTo(a.Key);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
    }

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _staleMeshes = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingTextures = new(StringComparer.Ordinal);
    private MeshDraw[] _opaque = new MeshDraw[256];
    private int _opaqueCount;
    private MeshDraw[] _transparent = new MeshDraw[64];
    private int _transparentCount;
    private readonly Dictionary<Transform, int> _groupOfRoot = new(ReferenceEqualityComparer.Instance);
    private float[] _groupFar = new float[64];
    private static readonly OpaqueOrder OpaqueComparer = new();
    private static readonly FarthestFirst TransparentComparer = new();
    private long _frame;

    /// <summary>Highlight of renderers without a material.</summary>
    private const float DefaultGloss = 0.25f;

    /// <summary>Uploaded meshes not drawn for this many frames are released (levels come and go).</summary>
    private const int MeshKeepFrames = 600;

    /// <summary>Meshes uploaded to the GPU so far (for tests and the developer console).</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Sorts the frame's visible renderers into the opaque and the see-through lists.</summary>
    private void CollectMeshes(RenderRegistry registry, ref RenderCounters counters)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        var list = registry._meshRenderers;
        var frustum = new ViewFrustum(_viewProjection);
        var eye = _view.Position;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.sharedMesh;
            if (mesh.triangleCount == 0) continue;
            var color = r.drawColor;
            if (color.a <= 0.002f) continue;
            var world = r.transform.localToWorldMatrix;
            var centre = Vector3.Transform(mesh.boundsCenter, world);
            float radius = mesh.boundsSize.Length() * 0.5f * MaxAxisScale(world);
            if (!frustum.MayContain(centre, radius))
            {
                counters.Culled++;
                continue;
            }
            float distance = Vector3.Distance(centre, eye);
            var draw = new MeshDraw
            {
                Renderer = r,
                Mesh = mesh,
                World = world,
                Color = color,
                Order = i,
                Textured = !string.IsNullOrEmpty(r.sharedMaterial?.texturePath),
            };
            if (color.a < 0.999f)
            {
                draw.Key = distance;
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = draw;
            }
            else
            {
                // Objects sort by the far side of their bounds: small things in front go first, a
                // big table that everything stands on goes last, under what already covers it.
                var root = r.transform.root;
                if (!_groupOfRoot.TryGetValue(root, out int group))
                {
                    group = _groupOfRoot.Count;
                    _groupOfRoot[root] = group;
                    if (group == _groupFar.Length) Array.Resize(ref _groupFar, _groupFar.Length * 2);
                    _groupFar[group] = float.MinValue;
                }
                _groupFar[group] = MathF.Max(_groupFar[group], distance + radius);
                draw.Group = group;
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                _opaque[_opaqueCount++] = draw;
            }
        }
        for (int i = 0; i < _opaqueCount; i++) _opaque[i].Key = _groupFar[_opaque[i].Group];
        _groupOfRoot.Clear();
    }

    private void DrawOpaqueMeshes(ref RenderCounters counters)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if (_opaqueCount == 0) return;
        Array.Sort(_opaque, 0, _opaqueCount, OpaqueComparer);
        DrawRun(_opaque, _opaqueCount, opaque: true, ref counters);
    }

    private void DrawTransparentMeshes(ref RenderCounters counters)
    {
        if (_transparentCount == 0) return;
        Array.Sort(_transparent, 0, _transparentCount, TransparentComparer);
        Rlgl.DisableDepthMask();
        DrawRun(_transparent, _transparentCount, opaque: false, ref counters);
        Rlgl.EnableDepthMask();
        Array.Clear(_transparent, 0, _transparentCount);
        _transparentCount = 0;
    }

    /// <summary>
    /// Draws a sorted run. Opaque untextured surfaces draw with blending off: their alpha is one,
    /// so the result is the same, and a software rasteriser skips reading back every sample.
    /// A texture may carry its own alpha, so textured surfaces keep blending.
    /// </summary>
    private void DrawRun(MeshDraw[] draws, int count, bool opaque, ref RenderCounters counters)
    {
        Rlgl.DrawRenderBatchActive();
        LitProgram? current = null;
        int cull = -1;
        bool blending = true;
        for (int i = 0; i < count; i++)
        {
            ref readonly var d = ref draws[i];
            var material = d.Renderer.sharedMaterial;
            var program = d.Textured ? _litTextured : _litPlain;
            bool blend = !opaque || d.Textured;
            if (blend != blending)
            {
                if (blend) Rlgl.EnableColorBlend();
                else Rlgl.DisableColorBlend();
                blending = blend;
            }
            if (program == null || !program.Valid)
            {
                current?.End();
                current = null;
                DrawFallback(d, material, ref counters);
                cull = -1;
                continue;
            }
            if (program != current)
            {
                current?.End();
                current = program;
                program.Begin(_light);
            }
            var gpu = Upload(d.Mesh);
            // A mirrored pose (negative scale, a mirrored camera) turns the triangles inside out.
            bool flip = (d.World.GetDeterminant() < 0f) != _view.IsMirrored;
            int face = flip ? 0 : 1;
            if (face != cull) { Rlgl.SetCullFace(face); cull = face; }
            var e = material?.emission ?? Engine.Color.black;
            program.SetSurface(ColorVector(d.Color), new Vector4(e.r, e.g, e.b, e.a),
                Math.Clamp(material?.gloss ?? DefaultGloss, 0f, 1f), flip ? -1f : 1f);
            if (d.Textured) program.SetTexture(TextureFor(material!.texturePath).Id);
            program.SetTransform(d.World, _viewProjection, false);
            DrawVertexArray(gpu);
            counters.Meshes++;
            counters.DrawCalls++;
            counters.Triangles += d.Mesh.triangleCount;
        }
        current?.End();
        if (!blending) Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(1);
        Array.Clear(draws, 0, count);
    }

    private static void DrawVertexArray(in RlMesh gpu)
    {
        if (!Rlgl.EnableVertexArray(gpu.VaoId)) return;
        if (gpu.Indices != null) Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, gpu.VertexCount);
    }

    /// <summary>Raylib's own mesh path, for a driver that refused the lit shader.</summary>
    private void DrawFallback(in MeshDraw d, Engine.Material? material, ref RenderCounters counters)
    {
        var gpu = Upload(d.Mesh);
        bool flip = (d.World.GetDeterminant() < 0f) != _view.IsMirrored;
        Rlgl.SetCullFace(flip ? 0 : 1);
        var maps = _fallbackMaterial.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRl(d.Color);
        maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(material?.texturePath);
        Raylib.DrawMesh(gpu, _fallbackMaterial, Matrix4x4.Transpose(d.World));
        counters.Meshes++;
        counters.DrawCalls++;
        counters.Triangles += d.Mesh.triangleCount;
    }

    /// <summary>The colour as the byte-per-channel value GL would get from Raylib, so shading matches it exactly.</summary>
    private static Vector4 ColorVector(Engine.Color c)
    {
        var b = ToRl(c);
        return new Vector4(b.R / 255f, b.G / 255f, b.B / 255f, b.A / 255f);
    }

    private static float MaxAxisScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private RlMesh Upload(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var cached))
        {
            if (cached.Version == mesh.Version)
            {
                cached.LastUsed = _frame;
                return cached.Mesh;
            }
            Raylib.UnloadMesh(cached.Mesh);
            _meshes.Remove(mesh);
        }
        var gpu = BuildGpuMesh(mesh);
        Raylib.UploadMesh(ref gpu, false);
        _meshes[mesh] = new GpuMesh(gpu, mesh.Version) { LastUsed = _frame };
        return gpu;
    }

    /// <summary>Releases the uploads of meshes nothing has drawn for a while; checked a few times a second.</summary>
    private void ReleaseStaleMeshes()
    {
        if (_frame % 30 != 0) return;
        foreach (var kv in _meshes)
            if (_frame - kv.Value.LastUsed > MeshKeepFrames) _staleMeshes.Add(kv.Key);
        for (int i = 0; i < _staleMeshes.Count; i++)
        {
            Raylib.UnloadMesh(_meshes[_staleMeshes[i]].Mesh);
            _meshes.Remove(_staleMeshes[i]);
        }
        _staleMeshes.Clear();
    }

    /// <summary>
    /// Copies an engine mesh into Raylib's layout. Raylib indexes with 16 bits, so a larger mesh is
    /// unrolled into plain triangles.
    /// </summary>
    internal static RlMesh BuildGpuMesh(EngineMesh mesh)
    {
        var pos = mesh.vertices;
        var nrm = mesh.normals;
        var uv = mesh.uv;
        var tri = mesh.triangles;
        bool indexed = pos.Length <= ushort.MaxValue;
        int vertexCount = indexed ? pos.Length : tri.Length;
        var gpu = new RlMesh(vertexCount, tri.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        var v = gpu.VerticesAs<Vector3>();
        var n = gpu.NormalsAs<Vector3>();
        var t = gpu.TexCoordsAs<Vector2>();
        for (int i = 0; i < vertexCount; i++)
        {
            int src = indexed ? i : tri[i];
            v[i] = pos[src];
            n[i] = src < nrm.Length ? nrm[src] : Vector3.UnitY;
            t[i] = src < uv.Length ? uv[src] : Vector2.Zero;
        }
        if (indexed)
        {
            gpu.AllocIndices();
            var idx = gpu.IndicesAs<ushort>();
            for (int i = 0; i < tri.Length; i++) idx[i] = (ushort)tri[i];
        }
        return gpu;
    }

    private Texture2D TextureFor(string? path)
    {
        if (string.IsNullOrEmpty(path)) return _whiteTexture;
        if (_textures.TryGetValue(path, out var tex)) return tex;
        if (_missingTextures.Contains(path)) return _whiteTexture;
        var full = ResolveContentPath(path);
        if (full == null || !File.Exists(full))
        {
            _missingTextures.Add(path);
            EngineLog.LogWarning($"renderer: texture '{path}' was not found under {ContentRoot}");
            return _whiteTexture;
        }
        if (!MipmappedTextures.TryLoad(full, out tex))
        {
            _missingTextures.Add(path);
            EngineLog.LogWarning($"renderer: texture '{path}' could not be loaded");
            return _whiteTexture;
        }
        _textures[path] = tex;
        return tex;
    }

    /// <summary>A content-relative path made absolute; null when it would leave the content folder.</summary>
    internal string? ResolveContentPath(string path)
    {
        var root = Path.GetFullPath(ContentRoot);
        var full = Path.GetFullPath(Path.Combine(root, path));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private void UnloadMeshes()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m.Mesh);
        _meshes.Clear();
    }

    private void UnloadTextures()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
