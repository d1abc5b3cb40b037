/*
 * Lays out text meshes line by line and queues one textured quad per visible character. DrawTexts
 * sets the render state and flushes the batch before and after, FontFor picks a cached, newly
 * loaded or default font, and DrawText turns font pixels into world units along a right and an up
 * vector. Fonts load on first use and stay cached until UnloadFonts, which must release each atlas
 * just once although several cache entries may share it.
 */
using System.Numerics;
using Raylib_cs;

namespace Snugfit.Engine.RaylibHost;

// 3D text: glyph quads from a font atlas, placed in world space through Raylib's batch.
public sealed unsafe partial class RaylibRenderer
{
    private const int WorldFontPixels = 96;

    /// <summary>
    /// Tried in order; the first file that exists and loads becomes the default font.
    /// </summary>
    private static readonly string[] SystemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>
    /// Keyed by the path as the text gives it. A path that failed to load holds a copy of the
    /// default font.
    /// </summary>
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private Font _defaultFont;
    private bool _defaultFontLoaded;
    /// <summary>
    /// True when the default font came from a file; Raylib's built-in font is not ours to unload.
    /// </summary>
    private bool _defaultFontOwned;

    /// <summary>The TrueType font for 3D text without a font of its own (content-relative or absolute).</summary>
    public string? DefaultFontPath { get; set; }

    private void DrawTexts(RenderRegistry registry, ref RenderCounters counters)
    {
        var list = registry._texts;
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (string.IsNullOrEmpty(t.text) || t.color.a <= 0.002f || t.size <= 0f) continue;
            counters.TextGlyphs += DrawText(t, FontFor(t.fontPath));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private int DrawText(TextMesh t, Font font)
    {
        var tr = t.transform;
        Vector3 right, up;
        if (t.faceCamera)
        {
            right = _view.ScreenRight;
            up = _view.ScreenUp;
        }
        else
        {
            // Readable when looked at along the object's forward, whichever way the camera is wound.
            var f = tr.forward;
            up = tr.up;
            right = Vector3.Normalize(Vector3.Cross(_view.IsMirrored ? up : f, _view.IsMirrored ? f : up));
        }
        var scale = tr.lossyScale;
        right *= scale.X;
        up *= scale.Y;
        var origin = tr.position;

        string text = t.text;
        // World units per font pixel: a size of 0.48 with a 96-pixel font gives 0.005. The lower
        // bound of 1 avoids dividing by zero.
        float px = t.size / Math.Max(1, font.BaseSize);
        float lineStep = t.size * MathF.Max(0.1f, t.lineSpacing);
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        // Centres the whole block on the origin: size 1, a step of 1.2 and three lines give (1 +
        // 2.4) / 2 = 1.7, so the line tops lie at 1.7, 0.5 and -0.7 and the last line ends at
        // -1.7.
        float top = (t.size + (lines - 1) * lineStep) * 0.5f;

        var c = RaylibRenderer.ToRl(t.color);
        float texW = font.Texture.Width, texH = font.Texture.Height;
        int pad = font.GlyphPadding;
        int drawn = 0;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            // The last line has no newline to find. After a trailing newline, start equals the
            // text length, which IndexOf accepts, and the line is empty.
            if (end < 0) end = text.Length;
            float width = MeasureLine(font, text, start, end) * px;
            float x = t.alignment switch
            {
                TextMeshAlignment.Left => 0f,
                TextMeshAlignment.Right => -width,
                _ => -width * 0.5f,
            };
            float lineTop = top - line * lineStep;
            for (int i = start; i < end; i++)
            {
                int cp = text[i];
                int gi = Raylib.GetGlyphIndex(font, cp);
                var glyph = font.Glyphs[gi];
                var rec = font.Recs[gi];
                if (cp != ' ' && cp != '\t')
                {
                    // The quad and its atlas rectangle grow by the same padding on each side, so
                    // the glyph keeps its scale and its soft edges are not cut off. Glyph offsets
                    // count downwards while up is positive here, hence the subtractions for y.
                    float x0 = x + (glyph.OffsetX - pad) * px;
                    float y0 = lineTop - (glyph.OffsetY - pad) * px;
                    float x1 = x0 + (rec.Width + 2 * pad) * px;
                    float y1 = y0 - (rec.Height + 2 * pad) * px;
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(font.Texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Vertex(origin + right * x0 + up * y0, u0, v0);
                    Vertex(origin + right * x0 + up * y1, u0, v1);
                    Vertex(origin + right * x1 + up * y1, u1, v1);
                    Vertex(origin + right * x1 + up * y0, u1, v0);
                    Rlgl.End();
                    drawn++;
                }
                // Must stay the same rule as in MeasureLine, or centred and right-aligned lines
                // shift. Spaces and tabs draw nothing but still advance.
                x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * px;
            }
            start = end + 1;
        }
        Rlgl.SetTexture(0);
        return drawn;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// The width is in font pixels; the caller scales it to world units.
    /// </summary>
    private static float MeasureLine(Font font, string text, int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            int gi = Raylib.GetGlyphIndex(font, text[i]);
            var glyph = font.Glyphs[gi];
            w += glyph.AdvanceX == 0 ? font.Recs[gi].Width : glyph.AdvanceX;
        }
        return w;
    }

    private Font FontFor(string? path)
    {
        if (!string.IsNullOrEmpty(path))
        {
            if (_fonts.TryGetValue(path, out var f)) return f;
            var full = Path.IsPathRooted(path) ? path : ResolveContentPath(path);
            if (full != null && File.Exists(full) && TryLoadFont(full, out f))
            {
                _fonts[path] = f;
                return f;
            }
            EngineLog.LogWarning($"renderer: font '{path}' could not be loaded; using the default font");
            // Caching the fallback under the failed path keeps later draws from trying the file
            // and logging the warning again.
            _fonts[path] = DefaultFont();
            return _fonts[path];
        }
        return DefaultFont();
    }

    private Font DefaultFont()
    {
        if (_defaultFontLoaded) return _defaultFont;
        // Set before the search, so the search runs once whatever it finds; a DefaultFontPath
        // assigned after that has no effect on the cached font.
        _defaultFontLoaded = true;
        if (!string.IsNullOrEmpty(DefaultFontPath))
        {
            var full = Path.IsPathRooted(DefaultFontPath) ? DefaultFontPath : ResolveContentPath(DefaultFontPath);
            if (full != null && File.Exists(full) && TryLoadFont(full, out _defaultFont)) { _defaultFontOwned = true; return _defaultFont; }
        }
        foreach (var candidate in SystemFonts)
            if (File.Exists(candidate) && TryLoadFont(candidate, out _defaultFont)) { _defaultFontOwned = true; return _defaultFont; }
        _defaultFont = Raylib.GetFontDefault();
        return _defaultFont;
    }

    private static bool TryLoadFont(string path, out Font font)
    {
        // Latin-1 covers the game's words, digits and punctuation.
        var codepoints = new int[95 + 96];
        // The two runs are 32 to 126 and 160 to 255, which leaves out the control codes between
        // them.
        for (int i = 0; i < 95; i++) codepoints[i] = 32 + i;
        for (int i = 0; i < 96; i++) codepoints[95 + i] = 160 + i;
        font = Raylib.LoadFontEx(path, WorldFontPixels, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) return false;
        // Text in the world is often drawn far smaller than the atlas glyphs, where smaller mip
        // levels reduce shimmer.
        MipmappedTextures.AddMipmaps(ref font.Texture);
        return true;
    }

    private void UnloadFonts()
    {
        // Font is a struct, so shared fonts are recognised by their texture id. Entries that fell
        // back to the default are skipped in the loop, and the default is released last, if it is
        // owned.
        var seen = new HashSet<uint>();
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != _defaultFont.Texture.Id && seen.Add(f.Texture.Id)) Raylib.UnloadFont(f);
        _fonts.Clear();
        if (_defaultFontOwned) Raylib.UnloadFont(_defaultFont);
    }
}
