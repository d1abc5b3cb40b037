using System.Numerics;
using Raylib_cs;
using Snugfit.Engine.UI;
using Image = Snugfit.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Snugfit.Engine.RaylibHost.Ui;

/// <summary>
/// Draws the world's canvases over the 3D scene at window resolution, back to front as the UI
/// draw list orders them: images as flat, rounded or round shapes or as sprites, texts from font
/// atlases rasterised at their on-screen pixel size, masks as scissor rectangles. Installs the
/// Raylib text measurer so layout and link hit tests use the drawn fonts. Steady frames allocate
/// nothing: layouts are cached by the texts, fonts and textures by this pass.
/// </summary>
public sealed unsafe class UiOverlayPass : IOverlayPass, IDisposable
{
    private readonly UiFontCache _fonts;
    private readonly UiTextureCache _textures;
    private readonly RaylibTextMeasurer _measurer;
    private uint _openTexture = uint.MaxValue;
    private Shader _flatShader;
    private bool _flatActive;
    private bool _disposed;

    public UiOverlayPass(string? contentRoot = null)
    {
        ContentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        _fonts = new UiFontCache(ContentRoot);
        _textures = new UiTextureCache(ContentRoot);
        _measurer = new RaylibTextMeasurer(_fonts);
        if (Raylib.IsWindowReady()) Text.Measurer = _measurer;
    }

    /// <summary>The UI draws first among the overlays; developer tools go above it.</summary>
    public int Order => 0;

    public string ContentRoot { get; }

    public ITextMeasurer Measurer => _measurer;

    /// <summary>Graphics and glyphs drawn in the last frame (for tests and the frame report).</summary>
    public int LastItems { get; private set; }
    public int LastGlyphs { get; private set; }

    public void Draw(World world)
    {
        if (_disposed) return;
        // The measurer needs the window's GL context, so it is installed once drawing starts.
        if (!ReferenceEquals(Text.Measurer, _measurer)) Text.Measurer = _measurer;
        _fonts.BeginFrame();
        var list = UiDrawList.Build(world);
        int items = 0, glyphs = 0;

        Rlgl.DrawRenderBatchActive();
        if (_flatShader.Id == 0) LoadFlatShader();
        _flatActive = false;
        // Mirrored and rotated elements reverse their winding; the UI has no back faces.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();

        int clip = -1;
        bool scissor = false, clipEmpty = false;
        var window = new Rect(0, 0, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        var visibleArea = window;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            if (!item.Visible) continue;
            var color = item.FinalColor;
            if (color.a <= 0.002f) continue;
            if (item.DrawClip != clip)
            {
                EndBatch();
                clip = item.DrawClip;
                if (scissor) { Raylib.EndScissorMode(); scissor = false; }
                clipEmpty = false;
                visibleArea = window;
                if (clip >= 0)
                {
                    var b = Rect.Intersect(list.GetClip(clip).ScreenBounds, window);
                    int x0 = (int)MathF.Round(b.xMin), y0 = (int)MathF.Round(b.yMin);
                    int x1 = (int)MathF.Round(b.xMax), y1 = (int)MathF.Round(b.yMax);
                    if (x1 <= x0 || y1 <= y0) clipEmpty = true;
                    else
                    {
                        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                        scissor = true;
                        visibleArea = b;
                    }
                }
            }
            if (clipEmpty) continue;
            // Rows scrolled far out of a list cost nothing.
            if (!visibleArea.Overlaps(PaddedBounds(item.LocalToScreen, item.Rect))) continue;
            items++;
            switch (item.Graphic)
            {
                case Image image: DrawImage(in item, image, color); break;
                case Text text: glyphs += DrawText(in item, text, color); break;
            }
        }
        EndBatch();
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        if (_flatActive) Raylib.EndShaderMode();
        _flatActive = false;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        LastItems = items;
        LastGlyphs = glyphs;
        ContinuePrewarm();
    }

    /// <summary>
    /// Queues the font atlases and sprite textures every text and image of the world will need,
    /// closed panels included, so the frame a panel first opens in does not stop to rasterise
    /// glyphs or decode images. They load a few at a time in the frames that follow, within
    /// <see cref="PrewarmBudgetMilliseconds"/> each, so the loading panel and its fade keep
    /// moving. Texts are taken at their own size on their canvas; sizes that only rich-text tags or
    /// best fit produce still load on first use. Call it once the scene is built.
    /// </summary>
    public void Prewarm(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_disposed || !Raylib.IsWindowReady()) return;
        var components = world._behaviours;
        var queued = new HashSet<PrewarmItem>(_prewarm);
        for (int i = 0; i < components.Count; i++)
        {
            PrewarmItem item;
            switch (components[i])
            {
                case Image { IsDestroyed: false, sprite: { } sprite }:
                    item = new PrewarmItem(sprite.texturePath, null, false, 0);
                    break;
                case Text { IsDestroyed: false } text:
                    var canvas = text.canvas;
                    if (canvas == null) continue;
                    int pixels = Math.Max(1, (int)MathF.Round(text.fontSize * canvas.scaleFactor));
                    string font = string.IsNullOrWhiteSpace(text.font) ? Text.DefaultFont : text.font;
                    item = new PrewarmItem(null, font, text.fontStyle == FontStyle.Bold, pixels);
                    break;
                default:
                    continue;
            }
            if (queued.Add(item)) _prewarm.Enqueue(item);
        }
    }

    /// <summary>
    /// Queues a sprite texture that no image of the world names yet (one a script picks at run
    /// time), to be loaded with the rest of <see cref="Prewarm"/>'s queue.
    /// </summary>
    public void PrewarmTexture(string texturePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(texturePath);
        if (_disposed || !Raylib.IsWindowReady()) return;
        var item = new PrewarmItem(texturePath, null, false, 0);
        if (!_prewarm.Contains(item)) _prewarm.Enqueue(item);
    }

    /// <summary>Time each frame may spend on the queued loads (at least one load a frame).</summary>
    public double PrewarmBudgetMilliseconds { get; set; } = 3.0;

    /// <summary>Loads still queued by <see cref="Prewarm"/>.</summary>
    public int PrewarmPending => _prewarm.Count;

    private readonly record struct PrewarmItem(string? TexturePath, string? Font, bool Bold, int Pixels);

    private readonly Queue<PrewarmItem> _prewarm = new();

    private void ContinuePrewarm()
    {
        if (_prewarm.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        do
        {
            var item = _prewarm.Dequeue();
            if (item.TexturePath != null) _textures.TryGet(item.TexturePath, out _);
            else if (item.Font != null) _fonts.Get(item.Font, item.Bold, item.Pixels);
        }
        while (_prewarm.Count > 0
               && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < PrewarmBudgetMilliseconds);
    }

    private static Rect PaddedBounds(in Matrix3x2 m, in Rect r)
    {
        var b = UiMath.Bounds(m, r);
        // One pixel of slack for anti-aliased edges and fake-bold offsets.
        return new Rect(b.x - 1, b.y - 1, b.width + 2, b.height + 2);
    }

    // ---- images ---------------------------------------------------------------------------------

    private void DrawImage(in UiDrawItem item, Image image, Engine.Color color)
    {
        var full = item.Rect;
        if (full.width <= 0f || full.height <= 0f) return;
        var m = item.LocalToScreen;

        uint textureId = Rlgl.GetTextureIdDefault();
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        bool textured = false;
        var sprite = image.sprite;
        if (sprite != null)
        {
            if (!_textures.TryGet(sprite.texturePath, out var tex)) return;
            var src = sprite.textureRect ?? new Rect(0, 0, tex.Width, tex.Height);
            uv0 = new Vector2(src.xMin / tex.Width, src.yMin / tex.Height);
            uv1 = new Vector2(src.xMax / tex.Width, src.yMax / tex.Height);
            textureId = tex.Id;
            textured = true;
            if (image.preserveAspect && src.width > 0 && src.height > 0) full = FitAspect(full, src.width / src.height);
        }

        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        Span<Vector2> pts = stackalloc Vector2[UiGeometry.MaxPoints];
        int n;
        bool centred;
        float fill = image.effectiveFill;
        if (fill <= 0f) return;
        if (image.type == Image.Type.Filled && image.fillMethod == Image.FillMethod.Radial360 && fill < 1f)
        {
            n = image.shape == ImageShape.Circle
                ? UiGeometry.EllipseSector(full, fill, image.fillClockwise, EllipseSegments(full, scale), pts)
                : UiGeometry.RectangleSector(full, fill, image.fillClockwise, pts);
            centred = true;
        }
        else
        {
            var shapeRect = image.FilledRect(full, out _, out _);
            n = image.shape switch
            {
                ImageShape.RoundedRectangle => UiGeometry.RoundedRectangle(shapeRect, image.cornerRadius,
                    UiGeometry.ArcSegments(image.cornerRadius * scale, UiGeometry.MaxCornerSegments), pts),
                ImageShape.Circle => UiGeometry.Ellipse(shapeRect, EllipseSegments(shapeRect, scale), pts),
                _ => UiGeometry.Rectangle(shapeRect, pts),
            };
            centred = false;
        }

        var c = ToRl(color);
        if (!textured && SmoothEdges(pts[..n], m, centred ? pts[0] : full.center, centred, c)) return;
        if (n == 4 && !centred)
        {
            Quad(textureId, c,
                Screen(m, pts[3]), Uv(full, pts[3], uv0, uv1, textured),
                Screen(m, pts[0]), Uv(full, pts[0], uv0, uv1, textured),
                Screen(m, pts[1]), Uv(full, pts[1], uv0, uv1, textured),
                Screen(m, pts[2]), Uv(full, pts[2], uv0, uv1, textured));
            return;
        }
        // Fan from the centre (or from the sector's first point, which is its centre).
        int first = centred ? 1 : 0;
        var hub = centred ? pts[0] : full.center;
        var hubS = Screen(m, hub);
        var hubUv = Uv(full, hub, uv0, uv1, textured);
        int count = n - first;
        int segments = centred ? count - 1 : count;
        for (int k = 0; k < segments; k++)
        {
            var p = pts[first + k];
            var q = pts[first + (k + 1) % count];
            var qs = Screen(m, q);
            var quv = Uv(full, q, uv0, uv1, textured);
            Quad(textureId, c, hubS, hubUv, Screen(m, p), Uv(full, p, uv0, uv1, textured), qs, quv, qs, quv);
        }
    }

    /// <summary>
    /// A flat shape with anti-aliased edges: the outline is moved half a pixel in for the solid
    /// part and half a pixel out for a one-pixel rim whose alpha falls from full to none, which is
    /// what a box filter over the pixel gives a straight edge (an edge on a pixel boundary stays
    /// crisp). The window is single-sampled, so this is what keeps curves and slanted edges smooth.
    /// Returns false for shapes too small to have an inside, which are drawn plainly.
    /// </summary>
    private bool SmoothEdges(ReadOnlySpan<Vector2> outline, in Matrix3x2 m, Vector2 hub, bool sector, RlColor c)
    {
        int n = outline.Length;
        if (n < 3) return false;
        Span<Vector2> screen = stackalloc Vector2[UiGeometry.MaxPoints];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            screen[i] = Screen(m, outline[i]);
            min = Vector2.Min(min, screen[i]);
            max = Vector2.Max(max, screen[i]);
        }
        for (int i = 0; i < n; i++)
        {
            var a = screen[i];
            var b = screen[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var size = max - min;
        if (MathF.Min(size.X, size.Y) < 2f || MathF.Abs(area) < 1e-3f) return false;
        float side = area > 0f ? 1f : -1f;

        // Outward unit normal of each edge i -> i+1, then a mitred offset direction per corner.
        Span<Vector2> inner = stackalloc Vector2[UiGeometry.MaxPoints];
        Span<Vector2> outer = stackalloc Vector2[UiGeometry.MaxPoints];
        var previous = EdgeNormal(screen[n - 1], screen[0], side);
        for (int i = 0; i < n; i++)
        {
            var next = EdgeNormal(screen[i], screen[(i + 1) % n], side);
            if (next == Vector2.Zero) next = previous;
            var bisector = previous + next;
            Vector2 offset;
            float len = bisector.Length();
            if (len < 1e-4f) offset = next * 0.5f;
            else
            {
                bisector /= len;
                // Half a pixel from both edges; very sharp corners are clipped rather than spiked.
                float cos = MathF.Max(Vector2.Dot(bisector, next), 0.25f);
                offset = bisector * (0.5f / cos);
            }
            inner[i] = screen[i] - offset;
            outer[i] = screen[i] + offset;
            previous = next;
        }

        var clear = new RlColor(c.R, c.G, c.B, (byte)0);
        uint white = Rlgl.GetTextureIdDefault();
        if (sector)
        {
            // The centre is a corner of the outline; the inside fans out from it.
            for (int i = 1; i + 1 < n; i++) Quad(white, c, inner[0], Vector2.Zero, inner[i], Vector2.Zero, inner[i + 1], Vector2.Zero, inner[i + 1], Vector2.Zero);
        }
        else
        {
            var hubS = Screen(m, hub);
            for (int i = 0; i < n; i++)
            {
                var q = inner[(i + 1) % n];
                Quad(white, c, hubS, Vector2.Zero, inner[i], Vector2.Zero, q, Vector2.Zero, q, Vector2.Zero);
            }
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Rim(white, c, clear, inner[i], inner[j], outer[j], outer[i]);
        }
        return true;
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return Vector2.Zero;
        d /= len;
        return new Vector2(d.Y, -d.X) * side;
    }

    private static int EllipseSegments(in Rect r, float scale) =>
        UiGeometry.ArcSegments(MathF.Max(r.width, r.height) * 0.5f * scale, UiGeometry.MaxEllipseSegments / 4) * 4;

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.center.X - w * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.center.Y - h * 0.5f, r.width, h);
    }

    private static Vector2 Uv(in Rect full, Vector2 p, Vector2 uv0, Vector2 uv1, bool textured)
    {
        if (!textured) return Vector2.Zero;
        // Local y runs up, texture rows run down.
        float u = (p.X - full.xMin) / full.width;
        float v = (full.yMax - p.Y) / full.height;
        return new Vector2(uv0.X + (uv1.X - uv0.X) * u, uv0.Y + (uv1.Y - uv0.Y) * v);
    }

    // ---- text -----------------------------------------------------------------------------------

    private int DrawText(in UiDrawItem item, Text text, Engine.Color color)
    {
        var layout = text.CachedLayout;
        var glyphs = layout.Glyphs;
        if (glyphs.Length == 0) return 0;
        var r = item.Rect;
        var m = item.LocalToScreen;
        float ps = layout.PixelScale > 0f ? layout.PixelScale : item.PixelScale;
        // At rest (no rotation, no extra scale) glyphs land on whole pixels and stay crisp.
        bool snap = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f &&
                    MathF.Abs(m.M11 - ps) < 1e-3f && MathF.Abs(-m.M22 - ps) < 1e-3f;
        var tint = text.tintColor;
        string fontPath = string.IsNullOrWhiteSpace(text.font) ? Text.DefaultFont : text.font;
        int drawn = 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.IsWhitespace) continue;
            var entry = _fonts.Get(fontPath, g.Bold, g.PixelSize);
            int index = UiFontCache.GlyphIndex(entry, g.Codepoint);
            if (index < 0) continue;
            var info = entry.Font.Glyphs[index];
            var rec = entry.Font.Recs[index];
            float pad = entry.Font.GlyphPadding;
            float sc = entry.Scale;

            // Glyph box in layout pixels: the pixel-size box centred in the glyph's line box.
            float penX = g.X * ps;
            float penY = g.Y * ps + (g.Height * ps - g.PixelSize) * 0.5f;
            float x0 = penX + (info.OffsetX - pad) * sc;
            float y0 = penY + (info.OffsetY - pad) * sc;
            float w = (rec.Width + 2 * pad) * sc;
            float h = (rec.Height + 2 * pad) * sc;

            float tw = entry.Font.Texture.Width, th = entry.Font.Texture.Height;
            var uvA = new Vector2((rec.X - pad) / tw, (rec.Y - pad) / th);
            var uvB = new Vector2((rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);

            var gc = g.HasColor
                ? new Engine.Color(g.Color.r * tint.r, g.Color.g * tint.g, g.Color.b * tint.b, g.Color.a * color.a)
                : color;
            var c = ToRl(gc);
            uint tex = entry.Font.Texture.Id;
            int passes = entry.FakeBold && g.Bold ? 2 : 1;
            float boldShift = MathF.Max(1f, g.PixelSize / 24f);
            for (int pass = 0; pass < passes; pass++)
            {
                float dx = pass * boldShift;
                if (snap)
                {
                    var tl = Vector2.Transform(new Vector2(r.xMin + (x0 + dx) / ps, r.yMax - y0 / ps), m);
                    tl = new Vector2(MathF.Round(tl.X), MathF.Round(tl.Y));
                    Quad(tex, c,
                        tl, uvA,
                        new Vector2(tl.X, tl.Y + h), new Vector2(uvA.X, uvB.Y),
                        new Vector2(tl.X + w, tl.Y + h), uvB,
                        new Vector2(tl.X + w, tl.Y), new Vector2(uvB.X, uvA.Y));
                }
                else
                {
                    float lx0 = r.xMin + (x0 + dx) / ps, lx1 = r.xMin + (x0 + dx + w) / ps;
                    float ly0 = r.yMax - y0 / ps, ly1 = r.yMax - (y0 + h) / ps;
                    Quad(tex, c,
                        Screen(m, new Vector2(lx0, ly0)), uvA,
                        Screen(m, new Vector2(lx0, ly1)), new Vector2(uvA.X, uvB.Y),
                        Screen(m, new Vector2(lx1, ly1)), uvB,
                        Screen(m, new Vector2(lx1, ly0)), new Vector2(uvB.X, uvA.Y));
                }
            }
            drawn++;
        }
        return drawn;
    }

    // ---- batch ----------------------------------------------------------------------------------

    private static Vector2 Screen(in Matrix3x2 m, Vector2 local) => Vector2.Transform(local, m);

    private void Quad(uint texture, RlColor c, Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 d, Vector2 ud, Vector2 e, Vector2 ue)
    {
        if (texture != _openTexture)
        {
            EndBatch();
            UseShaderFor(texture);
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)DrawMode.Quads);
            _openTexture = texture;
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(ua.X, ua.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(ud.X, ud.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.TexCoord2f(ue.X, ue.Y); Rlgl.Vertex2f(e.X, e.Y);
    }

    /// <summary>
    /// Flat shapes (the white texture) draw with a shader that never samples it: on a software
    /// rasteriser the texture fetch is a good part of every UI pixel. Switching flushes the batch,
    /// so it happens only where a run of flat shapes meets a run of textured ones.
    /// </summary>
    private void UseShaderFor(uint texture)
    {
        bool flat = texture == Rlgl.GetTextureIdDefault() && _flatShader.Id != uint.MaxValue;
        if (flat == _flatActive) return;
        _flatActive = flat;
        if (flat) Raylib.BeginShaderMode(_flatShader);
        else Raylib.EndShaderMode();
    }

    /// <summary>A quad whose first two corners have colour <paramref name="inside"/> and last two <paramref name="outside"/>.</summary>
    private void Rim(uint texture, RlColor inside, RlColor outside, Vector2 a, Vector2 b, Vector2 d, Vector2 e)
    {
        if (texture != _openTexture)
        {
            EndBatch();
            UseShaderFor(texture);
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)DrawMode.Quads);
            _openTexture = texture;
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(inside.R, inside.G, inside.B, inside.A);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(outside.R, outside.G, outside.B, outside.A);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(e.X, e.Y);
    }

    private void EndBatch()
    {
        if (_openTexture == uint.MaxValue) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _openTexture = uint.MaxValue;
    }

    private static RlColor ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private void LoadFlatShader()
    {
        var shader = Raylib.LoadShaderFromMemory(UiShaders.FlatVertex, UiShaders.FlatFragment);
        // A driver that refuses it keeps every shape on Raylib's own shader.
        _flatShader = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? shader : new Shader { Id = uint.MaxValue };
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_flatShader.Id != 0 && _flatShader.Id != uint.MaxValue) Raylib.UnloadShader(_flatShader);
        if (ReferenceEquals(Text.Measurer, _measurer)) Text.Measurer = null!;
        _fonts.Dispose();
        _textures.Dispose();
    }
}
