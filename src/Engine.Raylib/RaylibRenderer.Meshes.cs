using System.Numerics;
using Raylib_cs;
using EngineMesh = Snugfit.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Snugfit.Engine.RaylibHost;

// Meshes: each engine mesh is uploaded once (again only when its Version moves) and drawn one
// DrawMesh call per renderer. Instanced drawing is deliberately not used: with this Raylib build
// it draws nothing on some drivers.
public sealed unsafe partial class RaylibRenderer
{
    private readonly struct GpuMesh
    {
        public readonly RlMesh Mesh;
        public readonly int Version;
        public GpuMesh(RlMesh mesh, int version) { Mesh = mesh; Version = version; }
    }

    private struct TransparentDraw
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float Distance;
    }

    private sealed class FarthestFirst : IComparer<TransparentDraw>
    {
        public int Compare(TransparentDraw a, TransparentDraw b) => b.Distance.CompareTo(a.Distance);
    }

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingTextures = new(StringComparer.Ordinal);
    private readonly List<TransparentDraw> _transparent = new(64);
    private static readonly FarthestFirst TransparentOrder = new();

    /// <summary>Highlight of renderers without a material.</summary>
    private const float DefaultGloss = 0.25f;

    /// <summary>Meshes uploaded to the GPU so far (for tests and the developer console).</summary>
    public int UploadedMeshCount => _meshes.Count;

    private void DrawMeshes(RenderRegistry registry, ref RenderCounters counters)
    {
        _transparent.Clear();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var list = registry._meshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.sharedMesh;
            if (mesh.triangleCount == 0) continue;
            var color = r.drawColor;
            var world = r.transform.localToWorldMatrix;
            if (color.a < 0.999f)
            {
                if (color.a <= 0.002f) continue;
                _transparent.Add(new TransparentDraw { Renderer = r, World = world, Distance = Vector3.DistanceSquared(world.Translation, _view.Position) });
                continue;
            }
            DrawOne(mesh, r.sharedMaterial, color, world, ref counters);
        }
    }

    private void DrawTransparentMeshes(ref RenderCounters counters)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(TransparentOrder);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var d = _transparent[i];
            DrawOne(d.Renderer.sharedMesh, d.Renderer.sharedMaterial, d.Renderer.drawColor, d.World, ref counters);
        }
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    private void DrawOne(EngineMesh mesh, Engine.Material? material, Engine.Color color, Matrix4x4 world, ref RenderCounters counters)
    {
        var gpu = Upload(mesh);
        // A mirrored pose (negative scale, a mirrored camera) turns the triangles inside out.
        bool flip = (world.GetDeterminant() < 0f) != _view.IsMirrored;
        Rlgl.SetCullFace(flip ? 0 : 1);
        Raylib.SetShaderValue(_litShader, _locWindingSign, flip ? -1f : 1f, ShaderUniformDataType.Float);
        var maps = _litMaterial.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(material?.texturePath);
        var e = material?.emission ?? Engine.Color.black;
        Raylib.SetShaderValue(_litShader, _locEmission, new Vector4(e.r, e.g, e.b, e.a), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_litShader, _locGloss, Math.Clamp(material?.gloss ?? DefaultGloss, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.DrawMesh(gpu, _litMaterial, Matrix4x4.Transpose(world));
        counters.Meshes++;
        counters.Triangles += mesh.triangleCount;
    }

    private RlMesh Upload(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var cached))
        {
            if (cached.Version == mesh.Version) return cached.Mesh;
            Raylib.UnloadMesh(cached.Mesh);
            _meshes.Remove(mesh);
        }
        var gpu = BuildGpuMesh(mesh);
        Raylib.UploadMesh(ref gpu, false);
        _meshes[mesh] = new GpuMesh(gpu, mesh.Version);
        return gpu;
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
        tex = Raylib.LoadTexture(full);
        if (!Raylib.IsTextureValid(tex))
        {
            _missingTextures.Add(path);
            EngineLog.LogWarning($"renderer: texture '{path}' could not be loaded");
            return _whiteTexture;
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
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
