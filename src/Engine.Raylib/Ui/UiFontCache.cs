using Raylib_cs;

namespace Snugfit.Engine.RaylibHost.Ui;

/// <summary>
/// The UI's fonts, one atlas per file, weight and pixel size, loaded on first use so every text is
/// drawn from glyphs rasterised at the size it appears on screen (sharp at any window size).
/// Atlases not used for a while are unloaded once there are many. A font that cannot be found
/// falls back to Raylib's built-in one, logged once.
/// </summary>
internal sealed unsafe class UiFontCache : IDisposable
{
    public const int MaxAtlasPixels = 256;
    private const int MaxEntries = 48;
    private const int DirectIndexLimit = 0x2200;

    /// <summary>Space between lines, as a fraction of the pixel size, added to the glyph box.</summary>
    public const float LineGap = 0.15f;

    internal sealed class Entry
    {
        public Font Font;
        public bool Owned;
        public int Pixels;
        /// <summary>Screen pixels per atlas pixel (1 unless the size is above the atlas cap or the font is the fallback).</summary>
        public float Scale;
        public bool FakeBold;
        public int[] Direct = Array.Empty<int>();
        public Dictionary<int, int>? Extra;
        public int Fallback;
        public long LastUsed;
    }

    private readonly record struct Key(string Path, bool Bold, int Pixels);
    private readonly record struct FileKey(string Path, bool Bold);

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly Dictionary<FileKey, (string? file, bool fakeBold)> _files = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Key _lastKey;
    private Entry? _lastEntry;
    private long _frame;

    public UiFontCache(string contentRoot)
    {
        ContentRoot = contentRoot;
    }

    public string ContentRoot { get; }

    public int LoadedCount => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_entries.Count > MaxEntries && _frame % 120 == 0) Evict();
    }

    public Entry Get(string path, bool bold, int pixels)
    {
        pixels = Math.Clamp(pixels, 1, 2048);
        var key = new Key(path, bold, pixels);
        if (_lastEntry != null && _lastKey.Equals(key))
        {
            _lastEntry.LastUsed = _frame;
            return _lastEntry;
        }
        if (!_entries.TryGetValue(key, out var e))
        {
            e = Load(path, bold, pixels);
            _entries[key] = e;
        }
        e.LastUsed = _frame;
        _lastKey = key;
        _lastEntry = e;
        return e;
    }

    public static int GlyphIndex(Entry e, int codepoint)
    {
        if ((uint)codepoint < (uint)e.Direct.Length)
        {
            int i = e.Direct[codepoint];
            return i >= 0 ? i : e.Fallback;
        }
        return e.Extra != null && e.Extra.TryGetValue(codepoint, out var j) ? j : e.Fallback;
    }

    /// <summary>Advance of a glyph in screen pixels.</summary>
    public static float Advance(Entry e, int codepoint)
    {
        int i = GlyphIndex(e, codepoint);
        if (i < 0) return e.Pixels * 0.5f;
        var g = e.Font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : e.Font.Recs[i].Width;
        return adv * e.Scale;
    }

    private Entry Load(string path, bool bold, int pixels)
    {
        var (file, fakeBold) = Resolve(path, bold);
        int atlas = Math.Min(pixels, MaxAtlasPixels);
        var entry = new Entry { Pixels = pixels, FakeBold = fakeBold };
        if (file != null)
        {
            // Raylib warns about every accented capital taller than the em box; the glyphs are fine.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { entry.Font = Raylib.LoadFontEx(file, atlas, Codepoints, Codepoints.Length); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            entry.Owned = Raylib.IsFontValid(entry.Font) && entry.Font.GlyphCount > 0;
            if (!entry.Owned) Report($"ui: could not load the font '{path}' ({file}); using the built-in font");
        }
        if (!entry.Owned)
        {
            entry.Font = Raylib.GetFontDefault();
            entry.FakeBold = bold;
        }
        // Smooth scaling for the atlases drawn at other than 1:1 (animated scales, oversize text).
        Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Bilinear);
        entry.Scale = (float)pixels / Math.Max(1, entry.Font.BaseSize);
        Index(entry);
        return entry;
    }

    private static void Index(Entry e)
    {
        var direct = new int[DirectIndexLimit];
        Array.Fill(direct, -1);
        Dictionary<int, int>? extra = null;
        for (int i = 0; i < e.Font.GlyphCount; i++)
        {
            int cp = e.Font.Glyphs[i].Value;
            if ((uint)cp < DirectIndexLimit) { if (direct[cp] < 0) direct[cp] = i; }
            else (extra ??= new Dictionary<int, int>())[cp] = i;
        }
        e.Direct = direct;
        e.Extra = extra;
        e.Fallback = direct['?'] >= 0 ? direct['?'] : (e.Font.GlyphCount > 0 ? 0 : -1);
    }

    /// <summary>Finds the file for a content font path; bold looks for the family's Bold file first.</summary>
    private (string? file, bool fakeBold) Resolve(string path, bool bold)
    {
        var key = new FileKey(path, bold);
        if (_files.TryGetValue(key, out var hit)) return hit;
        (string? file, bool fakeBold) result;
        if (bold)
        {
            string? boldFile = null;
            var name = Path.GetFileName(path);
            if (name.Contains("Regular", StringComparison.Ordinal))
                boldFile = ContentFile(Path.Combine(Path.GetDirectoryName(path) ?? "", name.Replace("Regular", "Bold", StringComparison.Ordinal)));
            boldFile ??= ContentFile(path + "-Bold");
            result = boldFile != null ? (boldFile, false) : (ContentFile(path), true);
        }
        else
        {
            result = (ContentFile(path), false);
        }
        if (result.file == null) Report($"ui: font not found in content: '{path}'");
        _files[key] = result;
        return result;
    }

    private string? ContentFile(string relative) => UiContent.Find(ContentRoot, relative, ".ttf", ".otf");

    private void Report(string message)
    {
        if (_reported.Add(message)) EngineLog.LogWarning(message);
    }

    private void Evict()
    {
        // Keep what was drawn recently; drop the oldest atlases beyond the cap.
        var old = new List<KeyValuePair<Key, Entry>>();
        foreach (var kv in _entries) if (kv.Value.LastUsed < _frame - 120) old.Add(kv);
        old.Sort(static (a, b) => a.Value.LastUsed.CompareTo(b.Value.LastUsed));
        int excess = _entries.Count - MaxEntries;
        for (int i = 0; i < old.Count && i < excess; i++)
        {
            if (old[i].Value.Owned) Raylib.UnloadFont(old[i].Value.Font);
            _entries.Remove(old[i].Key);
        }
        _lastEntry = null;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Owned) Raylib.UnloadFont(e.Font);
        _entries.Clear();
        _lastEntry = null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);   // Latin-1
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192 });
        return list.ToArray();
    }
}
