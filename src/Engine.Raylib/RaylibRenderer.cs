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

    private Shader _litShader;
    private RlMaterial _litMaterial;
    private Texture2D _whiteTexture;
    private int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locViewPos, _locEmission, _locGloss, _locWindingSign;

    private RenderTexture2D _target;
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
        var counters = new RenderCounters();

        int windowW = Math.Max(1, Raylib.GetScreenWidth());
        int windowH = Math.Max(1, Raylib.GetScreenHeight());
        int renderW = Math.Clamp(Screen.renderWidth, 1, windowW);
        int renderH = Math.Clamp(Screen.renderHeight, 1, windowH);
        // At full resolution the scene goes straight to the window, which keeps its multisampling.
        bool direct = renderW == windowW && renderH == windowH;

        Raylib.BeginDrawing();
        if (!direct)
        {
            EnsureTarget(renderW, renderH);
            Raylib.BeginTextureMode(_target);
        }

        DrawSky(renderW, renderH);
        DrawScene(world, (float)windowW / windowH, ref counters);

        if (!direct)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, renderW, -renderH);
            var dst = new Rectangle(0, 0, windowW, windowH);
            Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, RlColor.White);
        }

        for (int i = 0; i < _overlays.Count; i++)
        {
            try { _overlays[i].Draw(world); }
            catch (Exception e) { EngineLog.LogException(e, _overlays[i]); }
        }

        Rlgl.DrawRenderBatchActive();
        TakeScreenshots();
        LastFrame = counters;
        Raylib.EndDrawing();
    }

    private void EnsureInitialized()
    {
        if (_initialized) return;
        _initialized = true;
        _litShader = Raylib.LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragment);
        if (!Raylib.IsShaderValid(_litShader)) EngineLog.LogError("renderer: the scene shader did not compile; drawing with raylib's default shader");
        _locLightDir = Raylib.GetShaderLocation(_litShader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_litShader, "lightColor");
        _locAmbientSky = Raylib.GetShaderLocation(_litShader, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_litShader, "ambientGround");
        _locViewPos = Raylib.GetShaderLocation(_litShader, "viewPos");
        _locEmission = Raylib.GetShaderLocation(_litShader, "emission");
        _locGloss = Raylib.GetShaderLocation(_litShader, "gloss");
        _locWindingSign = Raylib.GetShaderLocation(_litShader, "windingSign");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _litShader;
        _whiteTexture = _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        InitializeBlobs();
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

    private static void DrawSky(int w, int h)
    {
        var sky = RenderSettings.skybox;
        if (sky is SkyMaterial { gradient: true } g)
        {
            Raylib.ClearBackground(ToRl(g.bottomColor));
            if (g.horizonColor is Engine.Color mid)
            {
                int split = Math.Clamp((int)MathF.Round(h * Mathf.Clamp01(g.horizon)), 0, h);
                Raylib.DrawRectangleGradientV(0, 0, w, split, ToRl(g.topColor), ToRl(mid));
                Raylib.DrawRectangleGradientV(0, split, w, h - split, ToRl(mid), ToRl(g.bottomColor));
            }
            else
            {
                Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(g.topColor), ToRl(g.bottomColor));
            }
            Rlgl.DrawRenderBatchActive();
            return;
        }
        Raylib.ClearBackground(ToRl(sky?.color ?? new Engine.Color(0.6f, 0.75f, 0.9f)));
    }

    private void DrawScene(World world, float aspect, ref RenderCounters counters)
    {
        var registry = world.FindSystem<RenderRegistry>();
        _view = SceneView.Resolve(aspect);

        var cam = new Camera3D(_view.Position, _view.Position + _view.Forward, _view.ScreenUp, SceneView.DefaultFieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_view.GlProjection()));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view.View));

        if (registry != null)
        {
            SetFrameUniforms(registry);
            DrawMeshes(registry, ref counters);
            DrawShadowBlobs(registry, ref counters);
            DrawTransparentMeshes(ref counters);
            DrawParticles(world, ref counters);
            DrawTexts(registry, ref counters);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void SetFrameUniforms(RenderRegistry registry)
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
        Raylib.SetShaderValue(_litShader, _locLightDir, toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_litShader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_litShader, _locAmbientSky, new Vector3(sky.r, sky.g, sky.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_litShader, _locAmbientGround, new Vector3(ground.r, ground.g, ground.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_litShader, _locViewPos, _view.Position, ShaderUniformDataType.Vec3);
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
        Raylib.UnloadShader(_litShader);
    }
}
