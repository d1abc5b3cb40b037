using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// Draws a world into the Raylib window: the sky, every active <see cref="MeshRenderer"/> lit by
/// the scene's light and ambient, soft shadow blobs, particles and 3D text, then the registered
/// overlay passes (UI, developer tools) at window resolution. The 3D part is drawn at
/// <see cref="Screen.renderWidth"/> x <see cref="Screen.renderHeight"/> and scaled to the window.
/// Pending <see cref="Screenshot"/> requests are fulfilled once the frame is complete.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    private readonly List<IOverlayPass> _overlays = new();
    private bool _initialized;
    private bool _disposed;

    private LitProgram? _litPlain;
    private LitProgram? _litTextured;
    private RlMaterial _fallbackMaterial;
    private Shader _skyShader;
    private Shader _smoothShader;
    private bool _smoothShaderValid;
    private bool _antialiasingReported;
    private int _autoSceneSamples;
    private Texture2D _whiteTexture;
    private FrameLight _light;
    private Matrix4x4 _viewProjection;
    private float _pixelsPerUnit;

    private RenderTexture2D _target;
    private MultisampleTarget? _multisample;
    private bool _multisampleFailed;
    private int _targetWidth, _targetHeight;

    private SceneView _view;

    /// <summary>Folder that material textures and text fonts are looked up in.</summary>
    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Counters of the last frame drawn (for the frame report and tests).</summary>
    public RenderCounters LastFrame { get; private set; }

    public IReadOnlyList<IOverlayPass> Overlays => _overlays;

    /// <summary>Adds a pass drawn after the scene, in <see cref="IOverlayPass.Order"/>.</summary>
    public void AddOverlay(IOverlayPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_overlays.Contains(pass)) return;
        // Stable: equal orders keep the order they were added in.
        int i = _overlays.Count;
        while (i > 0 && _overlays[i - 1].Order > pass.Order) i--;
        _overlays.Insert(i, pass);
    }

    public bool RemoveOverlay(IOverlayPass pass) => _overlays.Remove(pass);

    public void Render(World world)
    {
        if (_disposed) return;
        EnsureInitialized();
        if (RenderSettings.sceneCovered)
        {
            // Nothing of the scene would show: only the cover and what lies over it are drawn. The
            // frame does not count towards the scene's meshes going stale.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            DrawOverlays(world);
            Rlgl.DrawRenderBatchActive();
            TakeScreenshots();
            LastFrame = default;
            Raylib.EndDrawing();
            return;
        }
        _frame++;
        var counters = new RenderCounters();

        int windowW = Math.Max(1, Raylib.GetScreenWidth());
        int windowH = Math.Max(1, Raylib.GetScreenHeight());
        int renderW = Math.Clamp(Screen.renderWidth, 1, windowW);
        int renderH = Math.Clamp(Screen.renderHeight, 1, windowH);
        bool scaled = renderW != windowW || renderH != windowH;
        var multisample = ResolvedSceneSamples > 1 ? EnsureMultisample(renderW, renderH) : null;
        // Without multisampling the scene's edges are smoothed on the way to the window instead.
        bool smooth = multisample == null && _smoothShaderValid;
        bool throughTarget = scaled || smooth;

        Raylib.BeginDrawing();
        if (multisample != null) multisample.Begin();
        else if (throughTarget)
        {
            EnsureTarget(renderW, renderH);
            Raylib.BeginTextureMode(_target);
        }

        ClearToSky();
        DrawScene(world, (float)windowW / windowH, renderH, ref counters);

        if (multisample != null || throughTarget) Raylib.EndTextureMode();
        if (multisample != null && !scaled)
        {
            multisample.ResolveInto(0);
        }
        else if (multisample != null || throughTarget)
        {
            if (multisample != null)
            {
                EnsureTarget(renderW, renderH);
                multisample.ResolveInto(_target.Id);
            }
            PresentTarget(renderW, renderH, windowW, windowH, smooth);
        }
        if (!_antialiasingReported)
        {
            _antialiasingReported = true;
            var how = multisample != null ? $"{multisample.Samples}x multisampling" : smooth ? "edge smoothing pass" : "none";
            EngineLog.Log($"renderer: {(GlRenderer.Length > 0 ? GlRenderer : "unknown GL driver")}; scene anti-aliasing: {how}");
        }

        DrawOverlays(world);

        Rlgl.DrawRenderBatchActive();
        TakeScreenshots();
        LastFrame = counters;
        Raylib.EndDrawing();
        ReleaseStaleMeshes();
    }

    private void DrawOverlays(World world)
    {
        for (int i = 0; i < _overlays.Count; i++)
        {
            try { _overlays[i].Draw(world); }
            catch (Exception e) { EngineLog.LogException(e, _overlays[i]); }
        }
    }

    private void EnsureInitialized()
    {
        if (_initialized) return;
        _initialized = true;
        _litPlain = new LitProgram(textured: false);
        _litTextured = new LitProgram(textured: true);
        if (!_litPlain.Valid || !_litTextured.Valid) EngineLog.LogError("renderer: the scene shader did not compile; drawing with raylib's default shader");
        _fallbackMaterial = Raylib.LoadMaterialDefault();
        _whiteTexture = _fallbackMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _skyShader = Raylib.LoadShaderFromMemory(SceneShaders.SkyVertex, SceneShaders.SkyFragment);
        _smoothShader = Raylib.LoadShaderFromMemory(SceneShaders.SmoothVertex, SceneShaders.SmoothFragment);
        _smoothShaderValid = Raylib.IsShaderValid(_smoothShader) && _smoothShader.Id != Rlgl.GetShaderIdDefault();
        GlRenderer = GlFunctions.RendererName();
        _autoSceneSamples = AutoSceneSamples(GlRenderer);
        InitializeBlobs();
    }

    /// <summary>
    /// Samples per pixel of the 3D scene (1: none; 0: chosen for the GL driver, see
    /// <see cref="AutoSceneSamples"/>). The scene is drawn multisampled off screen and resolved into
    /// the window, which stays single-sampled for the UI.
    /// </summary>
    public int SceneSamples { get; set; }

    /// <summary>The GL driver's renderer string (empty before the first frame).</summary>
    public string GlRenderer { get; private set; } = "";

    /// <summary>
    /// The samples chosen when <see cref="SceneSamples"/> is 0: 4 on a graphics card; 1 on a
    /// software rasteriser, where four samples cost about as much as the rest of the frame and the
    /// smoothing pass does the job for a fraction.
    /// </summary>
    public static int AutoSceneSamples(string glRenderer) => IsSoftwareRasterizer(glRenderer) ? 1 : 4;

    public static bool IsSoftwareRasterizer(string glRenderer) =>
        glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase);

    private int ResolvedSceneSamples => SceneSamples > 0 ? SceneSamples : _autoSceneSamples;

    /// <summary>Copies the off-screen scene to the window, scaled, through the smoothing pass when asked.</summary>
    private void PresentTarget(int renderW, int renderH, int windowW, int windowH, bool smooth)
    {
        // The picture is opaque whatever alpha the scene left in it.
        Rlgl.DisableColorBlend();
        if (smooth) Raylib.BeginShaderMode(_smoothShader);
        var src = new Rectangle(0, 0, renderW, -renderH);
        var dst = new Rectangle(0, 0, windowW, windowH);
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        if (smooth) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private MultisampleTarget? EnsureMultisample(int w, int h)
    {
        if (_multisample != null && _multisample.Width == w && _multisample.Height == h) return _multisample;
        if (_multisampleFailed) return null;
        _multisample?.Dispose();
        _multisample = MultisampleTarget.Create(w, h, ResolvedSceneSamples);
        if (_multisample == null)
        {
            _multisampleFailed = true;
            EngineLog.LogWarning("renderer: this GL driver cannot make a multisampled target; the scene is drawn without anti-aliasing");
        }
        return _multisample;
    }

    private void EnsureTarget(int w, int h)
    {
        if (_targetWidth == w && _targetHeight == h && _target.Id != 0) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _targetWidth = w;
        _targetHeight = h;
    }

    /// <summary>
    /// Clears for a new picture. A gradient sky is painted later behind whatever the scene leaves
    /// uncovered, so every pixel gets a colour anyway and only depth needs clearing: one pass less
    /// over a multisampled buffer. A plain sky is the clear colour.
    /// </summary>
    private static unsafe void ClearToSky()
    {
        var sky = RenderSettings.skybox;
        if (sky is SkyMaterial { gradient: true } g)
        {
            if (GlFunctions.Load())
            {
                Rlgl.DrawRenderBatchActive();
                GlFunctions.Clear(GlFunctions.DepthBufferBit);
            }
            else Raylib.ClearBackground(ToRl(g.bottomColor));
        }
        else Raylib.ClearBackground(ToRl(sky?.color ?? new Engine.Color(0.6f, 0.75f, 0.9f)));
    }

    /// <summary>
    /// The gradient sky as two bands split at the horizon row, on the far plane after the opaque
    /// meshes: only pixels still at the cleared depth get it, the same colours as painting it first.
    /// </summary>
    private void DrawSkyBehind(int h)
    {
        if (RenderSettings.skybox is not SkyMaterial { gradient: true } g) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_skyShader);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var top = ToRl(g.topColor);
        var bottom = ToRl(g.bottomColor);
        if (g.horizonColor is Engine.Color midColor)
        {
            var mid = ToRl(midColor);
            int split = Math.Clamp((int)MathF.Round(h * Mathf.Clamp01(g.horizon)), 0, h);
            float splitY = 1f - 2f * split / h;
            if (split > 0) SkyBand(1f, splitY, top, mid);
            if (split < h) SkyBand(splitY, -1f, mid, bottom);
        }
        else
        {
            SkyBand(1f, -1f, top, bottom);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A full-width band between two heights in clip space (+1 is the top of the picture).</summary>
    private static void SkyBand(float y0, float y1, RlColor upper, RlColor lower)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(upper.R, upper.G, upper.B, upper.A);
        Rlgl.Vertex3f(-1f, y0, 0f);
        Rlgl.Color4ub(lower.R, lower.G, lower.B, lower.A);
        Rlgl.Vertex3f(-1f, y1, 0f);
        Rlgl.Vertex3f(1f, y1, 0f);
        Rlgl.Color4ub(upper.R, upper.G, upper.B, upper.A);
        Rlgl.Vertex3f(1f, y0, 0f);
        Rlgl.End();
    }

    private void DrawScene(World world, float aspect, int renderHeight, ref RenderCounters counters)
    {
        var registry = world.FindSystem<RenderRegistry>();
        _view = SceneView.Resolve(aspect);
        var projection = _view.GlProjection();
        _viewProjection = _view.View * projection;
        // Pixels a unit covers one unit in front of the camera (the projection's y scale is the
        // cotangent of half the field of view).
        _pixelsPerUnit = MathF.Abs(projection.M22) * renderHeight * 0.5f;

        var cam = new Camera3D(_view.Position, _view.Position + _view.Forward, _view.ScreenUp, SceneView.DefaultFieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view.View));

        if (registry != null)
        {
            SetFrameLight(registry);
            DrawOpaqueMeshes(registry, ref counters);
            DrawRehearsals(registry, ref counters);
            DrawStateWarmUp(ref counters);
        }
        DrawSkyBehind(renderHeight);
        if (registry != null)
        {
            DrawShadowBlobs(registry, ref counters);
            DrawTransparentMeshes(ref counters);
            DrawParticles(world, ref counters);
            DrawTexts(registry, ref counters);
            _drawList.Clear();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void SetFrameLight(RenderRegistry registry)
    {
        var light = registry.mainLight;
        Vector3 toLight;
        Vector3 lightColor;
        if (light != null)
        {
            toLight = -light.transform.forward;
            var c = light.color;
            lightColor = new Vector3(c.r, c.g, c.b) * light.intensity;
        }
        else
        {
            toLight = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));
            lightColor = new Vector3(0.9f);
        }
        toLight = toLight.LengthSquared() > 1e-12f ? Vector3.Normalize(toLight) : Vector3.UnitY;
        var sky = RenderSettings.ambientLight;
        var ground = RenderSettings.ambientGroundColor;
        _light = new FrameLight(toLight, lightColor, new Vector3(sky.r, sky.g, sky.b), new Vector3(ground.r, ground.g, ground.b), _view.Position);
    }

    private void TakeScreenshots()
    {
        while (Screenshot.TryTake(out var path))
        {
            try
            {
                var image = Raylib.LoadImageFromScreen();
                try
                {
                    int size = 0;
                    byte* data;
                    fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                    if (data == null || size <= 0) throw new IOException("the frame could not be encoded as PNG");
                    try
                    {
                        var dir = Path.GetDirectoryName(path);
                        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
                        file.Write(new ReadOnlySpan<byte>(data, size));
                    }
                    finally { Raylib.MemFree(data); }
                }
                finally { Raylib.UnloadImage(image); }
                EngineLog.Log($"screenshot: {path}");
                Screenshot.ReportWritten(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError($"screenshot: could not write {path}: {e.Message}");
                Screenshot.ReportFailed(path, e.Message);
            }
        }
    }

    internal static RlColor ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_initialized) return;
        UnloadMeshes();
        UnloadTextures();
        UnloadFonts();
        UnloadBlobs();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _multisample?.Dispose();
        _litPlain?.Dispose();
        _litTextured?.Dispose();
        Raylib.UnloadShader(_skyShader);
        Raylib.UnloadShader(_smoothShader);
    }
}
