using System.Numerics;
using Raylib_cs;
using EngineMesh = Snugfit.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Snugfit.Engine.RaylibHost;

// Meshes: the engine's scene draw list says what to draw in which order (culled, opaque front to
// back by object, see-through back to front). Each engine mesh is uploaded once (again only when its
// Version moves) and drawn from its vertex array with the lit program bound once for the whole
// pass; between draws only the values that differ are sent. Instanced drawing is deliberately not
// used: with this Raylib build it draws nothing on some drivers.
public sealed unsafe partial class RaylibRenderer
{
    private sealed class GpuMesh
    {
        public readonly RlMesh Mesh;
        public readonly int Version;
        public long LastUsed;
        public GpuMesh(RlMesh mesh, int version) { Mesh = mesh; Version = version; }
    }

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _staleMeshes = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingTextures = new(StringComparer.Ordinal);
    private readonly SceneDrawList _drawList = new();
    private long _frame;

    /// <summary>Highlight of renderers without a material.</summary>
    private const float DefaultGloss = 0.25f;

    /// <summary>Uploaded meshes not drawn for this many frames are released (levels come and go).</summary>
    private const int MeshKeepFrames = 600;

    /// <summary>Meshes uploaded to the GPU so far (for tests and the developer console).</summary>
    public int UploadedMeshCount => _meshes.Count;

    private void DrawOpaqueMeshes(RenderRegistry registry, ref RenderCounters counters)
    {
        _drawList.Build(registry, _viewProjection, _view.Position, _pixelsPerUnit);
        counters.Culled += _drawList.Culled;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawRun(opaque: true, ref counters);
    }

    private void DrawTransparentMeshes(ref RenderCounters counters)
    {
        if (_drawList.TransparentCount == 0) return;
        Rlgl.DisableDepthMask();
        DrawRun(opaque: false, ref counters);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws a sorted run. Opaque untextured surfaces draw with blending off: their alpha is one,
    /// so the result is the same, and a software rasteriser skips reading back every sample.
    /// A texture may carry its own alpha, so textured surfaces keep blending.
    /// </summary>
    private void DrawRun(bool opaque, ref RenderCounters counters)
    {
        int count = opaque ? _drawList.OpaqueCount : _drawList.TransparentCount;
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        LitProgram? current = null;
        int cull = -1;
        bool blending = true;
        for (int i = 0; i < count; i++)
        {
            ref readonly var d = ref opaque ? ref _drawList.Opaque(i) : ref _drawList.Transparent(i);
            bool textured = d.Textured;
            var material = d.Renderer.sharedMaterial;
            var program = textured ? _litTextured : _litPlain;
            bool blend = !opaque || textured;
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
            if (textured) program.SetTexture(TextureFor(material!.texturePath).Id);
            program.SetTransform(d.World, _viewProjection, false);
            DrawVertexArray(gpu);
            counters.Meshes++;
            counters.DrawCalls++;
            counters.Triangles += d.Mesh.triangleCount;
        }
        current?.End();
        if (!blending) Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(1);
    }

    /// <summary>Time a frame may spend on rehearsals (at least one a frame while any is queued).</summary>
    public double RehearsalBudgetMilliseconds { get; set; } = 2.0;

    /// <summary>
    /// Rehearsals a frame at most: the driver does part of the work when the frame is finished,
    /// outside the budget's clock.
    /// </summary>
    public int RehearsalsPerFrame { get; set; } = 2;


    /// <summary>
    /// Draws queued renderers (see <see cref="RenderRegistry.QueueRehearsal"/>) once each, in the
    /// program, blending, depth writing and face culling their real draw will use, but with every
    /// vertex on one point: meshes are uploaded, textures loaded and the driver's first-draw work is
    /// done here, within a budget, rather than in the frame they first show in. A mesh already on the
    /// GPU with its texture loaded has nothing left to rehearse.
    /// </summary>
    private void DrawRehearsals(RenderRegistry registry, ref RenderCounters counters)
    {
        registry.TakesRehearsals = true;
        if (registry.RehearsalCount == 0 || !_litPlain!.Valid || !_litTextured!.Valid) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        // Every vertex lands on one point behind the camera: the draw goes through the driver in the
        // state it will have, and covers no pixel.
        var behind = _view.Position - _view.Forward * 10f;
        var outOfSight = new Matrix4x4(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, behind.X, behind.Y, behind.Z, 1);
        LitProgram? current = null;
        while (registry.TryTakeRehearsal(out var r))
        {
            var mesh = SceneDrawList.MeshSeenFrom(r, _view.Position, _pixelsPerUnit);
            var material = r.sharedMaterial;
            bool textured = !string.IsNullOrEmpty(material?.texturePath);
            if (mesh.triangleCount == 0 || (_meshes.ContainsKey(mesh) && (!textured || _textures.ContainsKey(material!.texturePath!))))
                continue;
            bool transparent = r.drawColor.a < SceneDrawList.OpaqueAlpha;
            bool blend = transparent || textured;
            bool flip = (r.transform.localToWorldMatrix.GetDeterminant() < 0f) != _view.IsMirrored;
            SetOutOfSightState(blend, depthWrite: !transparent, face: flip ? 0 : 1);
            var program = textured ? _litTextured : _litPlain;
            if (program != current)
            {
                current?.End();
                current = program;
                program.Begin(_light);
            }
            var gpu = Upload(mesh);
            program.SetSurface(Vector4.One, Vector4.Zero, DefaultGloss, flip ? -1f : 1f);
            if (textured) program.SetTexture(TextureFor(material!.texturePath).Id);
            program.SetTransform(outOfSight, _viewProjection, false);
            DrawVertexArray(gpu);
            counters.Rehearsed++;
            if (counters.Rehearsed >= RehearsalsPerFrame
                || System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= RehearsalBudgetMilliseconds) break;
        }
        current?.End();
        RestoreMeshState();
    }

    // The next of the sixteen draw-state combinations to warm up; 16 when none is pending.
    private int _nextDrawState = DrawStateCount;
    private const int DrawStateCount = 16;
    private const int DrawStatesPerFrame = 2;
    private EngineMesh? _speck;

    /// <summary>
    /// Has the next frames draw a speck in every combination of program, blending, depth writing and
    /// face culling that meshes are drawn with, two a frame, so that the graphics driver builds its
    /// code for each of them then, instead of in the frame a mirrored or see-through part first
    /// shows. The speck sits in front of the camera: call it while something opaque covers the whole
    /// window for the next eight frames (the game's loading panel).
    /// </summary>
    public void WarmUpDrawStates() => _nextDrawState = 0;

    private void DrawStateWarmUp(ref RenderCounters counters)
    {
        if (_nextDrawState >= DrawStateCount) return;
        if (!_litPlain!.Valid || !_litTextured!.Valid)
        {
            _nextDrawState = DrawStateCount;
            return;
        }
        _speck ??= MeshPrimitives.Box(new Vector3(0.002f));
        var speck = Upload(_speck);
        var model = Matrix4x4.CreateTranslation(_view.Position + _view.Forward);
        Rlgl.DrawRenderBatchActive();
        for (int n = 0; n < DrawStatesPerFrame && _nextDrawState < DrawStateCount; n++, _nextDrawState++)
        {
            int combo = _nextDrawState;
            var program = (combo & 8) != 0 ? _litTextured : _litPlain;
            bool blend = (combo & 1) != 0, depthWrite = (combo & 2) != 0;
            int face = (combo & 4) != 0 ? 0 : 1;
            program.Begin(_light);
            SetOutOfSightState(blend, depthWrite, face);
            program.SetSurface(Vector4.One, Vector4.Zero, DefaultGloss, face == 0 ? -1f : 1f);
            if (program.Textured) program.SetTexture(_whiteTexture.Id);
            program.SetTransform(model, _viewProjection, false);
            DrawVertexArray(speck);
            program.End();
            counters.DrawCalls++;
        }
        RestoreMeshState();
    }

    // The blending, depth writing and face culling of a draw made ahead (a rehearsal, a warm-up speck).
    private static void SetOutOfSightState(bool blend, bool depthWrite, int face)
    {
        if (blend) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        if (depthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Rlgl.SetCullFace(face);
    }

    // What the passes after the opaque meshes expect: blending on, depth writing on, back faces culled.
    private static void RestoreMeshState()
    {
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
    }

    private static void DrawVertexArray(in RlMesh gpu)
    {
        if (!Rlgl.EnableVertexArray(gpu.VaoId)) return;
        if (gpu.Indices != null) Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, gpu.VertexCount);
    }

    /// <summary>Raylib's own mesh path, for a driver that refused the lit shader.</summary>
    private void DrawFallback(in SceneDrawItem d, Engine.Material? material, ref RenderCounters counters)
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
