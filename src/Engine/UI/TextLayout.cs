/*
 * Turns a string and its settings into positioned glyphs and lines that a drawer or a link hit
 * test can read. Update compares its inputs with those of the last run and, when they differ,
 * calls Build, repeatedly when a best-fit size is sought. Build walks the text once, letting
 * TryTag move the style stacks and FinishLineRange close lines, then goes over the finished lines
 * to place them in the rectangle. The glyph, line and link buffers are shared by these steps and
 * refilled by each Build, so results must be read before the next Update.
 */
using System.Globalization;
using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// Lines and glyph positions of one text in one rectangle: rich-text tags resolved, words wrapped,
/// lines aligned. The result is kept until the text, its settings, the rectangle's size, the pixel
/// scale or the measurer change, so steady frames cost a comparison. Arrays are reused; only link
/// ids are strings, and those are reused while they stay the same.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Levels kept per tag kind; an opening tag past the sixteenth is still swallowed but leaves
    /// the style in effect as it was.
    /// </summary>
    private const int MaxStack = 16;

    private TextGlyph[] _glyphs = new TextGlyph[32];
    private int _glyphCount;
    private TextLine[] _lines = new TextLine[4];
    private int _lineCount;
    /// <summary>
    /// Never shrinks: entries from _linkCount on are leftovers of earlier builds, kept so that
    /// InternLink can reuse their strings.
    /// </summary>
    private readonly List<string> _links = new();
    private int _linkCount;

    private TextSettings _settings;
    private Vector2 _size;
    private float _pixelScale;
    private ITextMeasurer? _measurer;
    private bool _valid;

    // Tag state while laying out.
    private readonly Color[] _colorStack = new Color[MaxStack];
    /// <summary>
    /// Sizes are in canvas units like FontSize, not pixels.
    /// </summary>
    private readonly float[] _sizeStack = new float[MaxStack];
    private readonly int[] _linkStack = new int[MaxStack];

    /// <summary>
    /// A view of the live buffer, not a copy: the next rebuild overwrites it or moves on to a
    /// larger array.
    /// </summary>
    public ReadOnlySpan<TextGlyph> Glyphs => new(_glyphs, 0, _glyphCount);
    public ReadOnlySpan<TextLine> Lines => new(_lines, 0, _lineCount);
    public int LinkCount => _linkCount;
    public string GetLinkId(int index) => index >= 0 && index < _linkCount ? _links[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Widest line, in local units.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the kept lines, in local units.</summary>
    public float Height { get; private set; }

    /// <summary>The base font size laid out (the best fit when that is on).</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>Bumped whenever the layout is rebuilt (renderers key their caches on it).</summary>
    public int Version { get; private set; }

    /// <summary>The rectangle size the layout was made for.</summary>
    public Vector2 Size => _size;

    public float PixelScale => _pixelScale;

    /// <summary>Lays the text out unless nothing changed since the last call; true when it was rebuilt.</summary>
    public bool Update(in TextSettings settings, Vector2 size, float pixelScale, ITextMeasurer measurer)
    {
        // Replaced before the comparison below, so a repeated bad scale still hits the cache; NaN
        // would otherwise never equal itself. Build also divides by this value.
        if (pixelScale <= 0f || !float.IsFinite(pixelScale)) pixelScale = 1f;
        // The measurer is compared by reference, so new metrics inside the same object go
        // unnoticed until Invalidate is called.
        if (_valid && _size == size && _pixelScale == pixelScale && ReferenceEquals(_measurer, measurer) && _settings.SameAs(settings))
            return false;
        _settings = settings;
        _settings.Text ??= "";
        _settings.Font ??= Text.DefaultFont;
        _size = size;
        _pixelScale = pixelScale;
        _measurer = measurer;
        _valid = true;

        int baseSize = Math.Max(1, settings.FontSize);
        if (settings.BestFit)
        {
            // Binary search that accepts the two limits in either order. With limits 10 and 40 and
            // 30 as the largest size that fits, it tries 25, 33, 29, 31 and 30. If nothing fits,
            // the smaller limit is used. The search relies on every size below a fitting one
            // fitting too.
            int lo = Math.Max(1, Math.Min(settings.BestFitMinSize, settings.BestFitMaxSize));
            int hi = Math.Max(lo, Math.Max(settings.BestFitMinSize, settings.BestFitMaxSize));
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                // Trials keep all lines; with truncation the cut text would pass the height test
                // at any size.
                Build(mid, truncate: false);
                if (Fits()) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            baseSize = best;
        }
        // Needed after a search as well, because the last trial may not have been the best one and
        // none was truncated.
        Build(baseSize, truncate: settings.VerticalOverflow == VerticalWrapMode.Truncate);
        Version++;
        return true;
    }

    /// <summary>Forgets the cached result so the next <see cref="Update"/> rebuilds.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>The link id under a point of the layout space (local units, y down from the top-left), or null.</summary>
    public string? FindLinkAt(float x, float y)
    {
        if (_linkCount == 0) return null;
        for (int i = 0; i < _glyphCount; i++)
        {
            ref readonly var g = ref _glyphs[i];
            if (g.Link < 0) continue;
            ref readonly var line = ref _lines[g.Line];
            // The width tested is the glyph's own, but the height is the whole line's, so a small
            // glyph in a tall line can be hit over the full line. The right edge is exclusive, so
            // a point between two neighbours belongs to the second.
            if (x >= g.X && x < g.X + g.Advance && y >= line.Y && y < line.Y + line.Height) return _links[g.Link];
        }
        return null;
    }

    /// <summary>
    /// Judges the last Build. In wrap mode only height counts, since the lines were already broken
    /// at the width; the slack absorbs float rounding.
    /// </summary>
    private bool Fits()
    {
        const float slack = 0.01f;
        if (Height > _size.Y + slack) return false;
        return _settings.HorizontalOverflow == HorizontalWrapMode.Wrap || Width <= _size.X + slack;
    }

    /// <summary>
    /// Reads the fields Update has just stored, so it must not run before them. Resetting the
    /// counts is enough to start over, as the arrays keep their capacity.
    /// </summary>
    private void Build(int baseSize, bool truncate)
    {
        var s = _settings;
        var text = s.Text;
        var measurer = _measurer!;
        float ps = _pixelScale;
        // Without a positive width wrapping is off; otherwise nearly every character would land on
        // a line of its own.
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && _size.X > 0f;
        float maxWidth = _size.X;
        bool baseBold = s.Style == FontStyle.Bold;
        float spacing = s.LineSpacing > 0f ? s.LineSpacing : 1f;

        _glyphCount = 0;
        _lineCount = 0;
        _linkCount = 0;
        FontSizeUsed = baseSize;
        int boldDepth = 0, colorDepth = 0, sizeDepth = 0, linkDepth = 0;

        int lineStart = 0;
        // Index of the latest space on the current line, or -1 when the line has no place to
        // break.
        int lastBreak = -1;
        float penX = 0f;

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // On success the index moves to the closing '>', and the loop's own increment steps
            // past it.
            if (ch == '<' && s.RichText && TryTag(text, i, out int end, ref boldDepth, ref colorDepth, ref sizeDepth, ref linkDepth))
            {
                i = end;
                continue;
            }
            // Dropped so that "\r\n" counts as one break.
            if (ch == '\r') continue;
            // Best fit changes only baseSize, so text inside a size tag keeps its size through the
            // search.
            float size = sizeDepth > 0 ? _sizeStack[sizeDepth - 1] : baseSize;
            bool bold = baseBold || boldDepth > 0;
            if (ch == '\n')
            {
                FinishLine(lineStart, size, bold, spacing);
                lineStart = _glyphCount;
                lastBreak = -1;
                penX = 0f;
                continue;
            }
            int cp = ch;
            // A valid surrogate pair becomes one glyph; a lone half goes through as its own code.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            // From here on a plain space is the only break character. A no-break space (U+00A0)
            // does not match it and so holds its words together.
            if (cp == '\t') cp = ' ';

            int px = PixelSize(size, ps);
            float advance = measurer.GetAdvance(s.Font, bold, px, cp) / ps;
            float height = measurer.GetLineHeight(s.Font, bold, px) / ps;
            bool whitespace = cp == ' ';

            // Spaces never start a new line; they hang past the edge and FinishLineRange leaves
            // them out of the width. The glyph count test guarantees each line at least one glyph,
            // even when that glyph alone is too wide.
            if (wrap && !whitespace && _glyphCount > lineStart && penX + advance > maxWidth + 0.001f)
            {
                // With advances of 10 and a width of 40, "aa bb" overflows at the second b: the
                // line keeps "aa " with width 20, the first b moves to X 0 and the second follows
                // at 10.
                if (lastBreak >= lineStart)
                {
                    // Break after the last space and carry the started word to the next line.
                    int carried = lastBreak + 1;
                    FinishLineRange(lineStart, carried, size, bold, spacing);
                    lineStart = carried;
                    penX = 0f;
                    for (int k = carried; k < _glyphCount; k++)
                    {
                        _glyphs[k].X = penX;
                        penX += _glyphs[k].Advance;
                    }
                }
                else
                {
                    // A word wider than the line is cut where it overflows.
                    FinishLineRange(lineStart, _glyphCount, size, bold, spacing);
                    lineStart = _glyphCount;
                    penX = 0f;
                }
                lastBreak = -1;
            }

            ref var g = ref AddGlyph();
            g.Codepoint = cp;
            g.X = penX;
            g.Y = 0f;
            g.Advance = advance;
            g.Height = height;
            g.Size = size;
            g.PixelSize = px;
            g.Bold = bold;
            g.HasColor = colorDepth > 0;
            g.Color = colorDepth > 0 ? _colorStack[colorDepth - 1] : Color.white;
            g.Link = linkDepth > 0 ? _linkStack[linkDepth - 1] : -1;
            // Provisional: a glyph carried over by a later wrap still has the old number until the
            // placement pass sets it again.
            g.Line = _lineCount;
            penX += advance;
            if (whitespace) lastBreak = _glyphCount - 1;
        }
        {
            float size = sizeDepth > 0 ? _sizeStack[sizeDepth - 1] : baseSize;
            // The last line is closed even when empty, so "" yields one line and "a\n" yields two.
            FinishLine(lineStart, size, baseBold || boldDepth > 0, spacing);
        }

        // Vertical: keep what fits when truncating, then place the block.
        float total = 0f;
        int kept = _lineCount;
        for (int l = 0; l < _lineCount; l++)
        {
            float next = total + _lines[l].Height;
            // Stops at the first line that crosses the bottom: with lines of 50 in a height of
            // 120, two stay and total is 100. A first line that is too tall leaves no lines at
            // all.
            if (truncate && next > _size.Y + 0.01f) { kept = l; break; }
            total = next;
        }
        if (kept < _lineCount)
        {
            _lineCount = kept;
            // Lines own consecutive glyph ranges, so the end of the last kept line is the new
            // count. LinkCount still includes links that were cut off.
            _glyphCount = kept == 0 ? 0 : _lines[kept - 1].FirstGlyph + _lines[kept - 1].GlyphCount;
        }

        // Relies on the numeric order of TextAnchor, three columns to a row: 5 gives column 2 and
        // row 1, the right edge at middle height.
        int align = (int)s.Alignment;
        int col = align % 3, row = align / 3;
        // A block taller than the rectangle gets a negative start: 150 in a height of 100 begins
        // at -25 when centred and at -50 when bottom-aligned.
        float y = row switch { 0 => 0f, 1 => (_size.Y - total) * 0.5f, _ => _size.Y - total };
        float widest = 0f;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            float x = col switch { 0 => 0f, 1 => (_size.X - line.Width) * 0.5f, _ => _size.X - line.Width };
            line.X = x;
            line.Y = y;
            // Takes the spacing factor out again so glyphs share the bottom of the unspaced line
            // and the extra space falls below it. With glyphs 50 and 30 tall and spacing 1.2, the
            // line is 60 high, content is 50 and the small glyph sits 20 down.
            float content = line.Height / spacing;
            for (int k = line.FirstGlyph; k < line.FirstGlyph + line.GlyphCount; k++)
            {
                ref var g = ref _glyphs[k];
                g.X += x;
                g.Y = y + content - g.Height;
                g.Line = l;
            }
            widest = MathF.Max(widest, line.Width);
            y += line.Height;
        }
        Width = widest;
        Height = total;
    }

    /// <summary>
    /// Metrics are asked for at whole pixel sizes and divided back to local units by the caller.
    /// Halves round to even: size 33 at scale 0.5 is 16.5 and gives 16.
    /// </summary>
    private static int PixelSize(float size, float pixelScale) => Math.Max(1, (int)MathF.Round(size * pixelScale));

    private void FinishLine(int start, float size, bool bold, float spacing) => FinishLineRange(start, _glyphCount, size, bold, spacing);

    /// <summary>
    /// Closes the glyph range from start up to, not including, end. Spaces wait in trailing and
    /// count only once another glyph follows, so "a b " with advances of 10 is 30 wide. The size
    /// and bold arguments matter only for an empty range.
    /// </summary>
    private void FinishLineRange(int start, int end, float size, bool bold, float spacing)
    {
        float width = 0f, trailing = 0f, content = 0f;
        for (int k = start; k < end; k++)
        {
            ref readonly var g = ref _glyphs[k];
            content = MathF.Max(content, g.Height);
            if (g.Codepoint == ' ') trailing += g.Advance;
            else { width += trailing + g.Advance; trailing = 0f; }
        }
        if (end == start)
        {
            // An empty line still takes the height of the font in effect.
            int px = PixelSize(size, _pixelScale);
            content = _measurer!.GetLineHeight(_settings.Font, bold, px) / _pixelScale;
        }
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new TextLine { Width = width, Height = content * spacing, FirstGlyph = start, GlyphCount = end - start };
    }

    /// <summary>
    /// The slot may hold values from an earlier build, so the caller must set every field, and must
    /// finish with the reference before the next call, which may replace the array.
    /// </summary>
    private ref TextGlyph AddGlyph()
    {
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        return ref _glyphs[_glyphCount++];
    }

    /// <summary>Recognises one tag of the supported set at <paramref name="start"/>; anything else is plain text.</summary>
    private bool TryTag(string text, int start, out int end, ref int bold, ref int color, ref int size, ref int link)
    {
        // The first '>' ends the tag, even inside quotes. When this method returns false the
        // depths are unchanged and the '<' is laid out as a normal character.
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..];
            // A closing tag pops only its own kind, so overlapping tags work, and one with nothing
            // open is still hidden. Names are case-sensitive.
            if (name.SequenceEqual("b")) { if (bold > 0) bold--; return true; }
            if (name.SequenceEqual("color")) { if (color > 0) color--; return true; }
            if (name.SequenceEqual("size")) { if (size > 0) size--; return true; }
            if (name.SequenceEqual("link")) { if (link > 0) link--; return true; }
            return false;
        }
        if (tag.SequenceEqual("b")) { bold++; return true; }
        int eq = tag.IndexOf('=');
        // Rejects both a missing '=' and an empty key.
        if (eq <= 0) return false;
        var key = tag[..eq];
        var value = Unquote(tag[(eq + 1)..]);
        if (key.SequenceEqual("color"))
        {
            if (!TryParseColor(value, out var c)) return false;
            if (color < MaxStack) _colorStack[color++] = c;
            return true;
        }
        if (key.SequenceEqual("size"))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v <= 0f) return false;
            if (size < MaxStack) _sizeStack[size++] = v;
            return true;
        }
        if (key.SequenceEqual("link"))
        {
            if (link < MaxStack) _linkStack[link++] = InternLink(value);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Each link tag gets its own index, even for a repeated id. Build restarts the count, so
    /// rebuilding the same text finds equal ids in the same slots and allocates no strings.
    /// </summary>
    private int InternLink(ReadOnlySpan<char> id)
    {
        int index = _linkCount++;
        if (index < _links.Count)
        {
            if (!id.SequenceEqual(_links[index])) _links[index] = id.ToString();
        }
        else
        {
            _links.Add(id.ToString());
        }
        return index;
    }

    /// <summary>
    /// Strips outer blanks, then one matching pair of quotes; blanks inside the quotes stay.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", "#RGB" or a few colour names.</summary>
    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.white;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length == 3)
            {
                if (!TryHex(hex, out uint short3)) return false;
                // One hex digit per channel, scaled by 15: "#F80" gives 1, 0.533 and 0.
                float r = ((short3 >> 8) & 0xF) / 15f, g = ((short3 >> 4) & 0xF) / 15f, b = (short3 & 0xF) / 15f;
                c = new Color(r, g, b, 1f);
                return true;
            }
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!TryHex(hex, out uint value)) return false;
            // Appends full alpha so both lengths share one decoding: 3A7BFF becomes 3A7BFFFF.
            if (hex.Length == 6) value = (value << 8) | 0xFF;
            c = new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
            return true;
        }
        if (v.Equals("white", StringComparison.OrdinalIgnoreCase)) { c = Color.white; return true; }
        if (v.Equals("black", StringComparison.OrdinalIgnoreCase)) { c = Color.black; return true; }
        if (v.Equals("red", StringComparison.OrdinalIgnoreCase)) { c = Color.red; return true; }
        if (v.Equals("green", StringComparison.OrdinalIgnoreCase)) { c = new Color(0f, 0.5f, 0f); return true; }
        if (v.Equals("blue", StringComparison.OrdinalIgnoreCase)) { c = Color.blue; return true; }
        if (v.Equals("yellow", StringComparison.OrdinalIgnoreCase)) { c = new Color(1f, 1f, 0f); return true; }
        if (v.Equals("orange", StringComparison.OrdinalIgnoreCase)) { c = new Color(1f, 0.647f, 0f); return true; }
        if (v.Equals("grey", StringComparison.OrdinalIgnoreCase) || v.Equals("gray", StringComparison.OrdinalIgnoreCase)) { c = new Color(0.5f, 0.5f, 0.5f); return true; }
        return false;
    }

    /// <summary>
    /// This style refuses signs, blanks and a "0x" prefix, and callers pass at most eight digits,
    /// so the value cannot overflow.
    /// </summary>
    private static bool TryHex(ReadOnlySpan<char> hex, out uint value) =>
        uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}
