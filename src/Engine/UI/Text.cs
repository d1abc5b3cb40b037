using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// Text in a rectangle: a TTF font from content by path, a size in canvas units, one of nine
/// alignments, "\n" line breaks, word wrap, and the rich-text tags &lt;b&gt;, &lt;color=#RRGGBB&gt;
/// (or #RRGGBBAA), &lt;size=N&gt; and &lt;link="id"&gt;, each closed by its &lt;/tag&gt;. Tags
/// outside that set show as written. <see cref="FindLinkAt"/> tells which link is under a point.
/// </summary>
public class Text : Graphic
{
    /// <summary>The game's rounded UI font (content path, extension optional).</summary>
    public const string DefaultFont = "Fonts/Comfortaa-Regular";

    private static ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;

    /// <summary>Glyph metrics used by every text; the renderer installs the real one.</summary>
    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? ApproximateTextMeasurer.Instance;
    }

    [SerializeField] private string _text = "";
    [SerializeField] private string _font = DefaultFont;
    [SerializeField] private int _fontSize = 40;
    [SerializeField] private FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool _supportRichText = true;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _resizeTextForBestFit;
    [SerializeField] private int _resizeTextMinSize = 10;
    [SerializeField] private int _resizeTextMaxSize = 40;

    private readonly TextLayout _layout = new();
    private TextLayout? _measureLayout;

    public string text { get => _text; set => _text = value ?? ""; }
    public string font { get => _font; set => _font = string.IsNullOrWhiteSpace(value) ? DefaultFont : value; }
    public int fontSize { get => _fontSize; set => _fontSize = Math.Max(1, value); }
    public FontStyle fontStyle { get => _fontStyle; set => _fontStyle = value; }
    public TextAnchor alignment { get => _alignment; set => _alignment = value; }
    public bool supportRichText { get => _supportRichText; set => _supportRichText = value; }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set => _horizontalOverflow = value; }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set => _verticalOverflow = value; }

    /// <summary>Multiplier of the line height.</summary>
    public float lineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>Pick the largest size from min to max at which the text fits its rectangle.</summary>
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set => _resizeTextForBestFit = value; }
    public int resizeTextMinSize { get => _resizeTextMinSize; set => _resizeTextMinSize = Math.Max(1, value); }
    public int resizeTextMaxSize { get => _resizeTextMaxSize; set => _resizeTextMaxSize = Math.Max(1, value); }

    internal TextSettings Settings => new()
    {
        Text = _text ?? "",
        Font = string.IsNullOrWhiteSpace(_font) ? DefaultFont : _font,
        FontSize = Math.Max(1, _fontSize),
        Style = _fontStyle,
        Alignment = _alignment,
        RichText = _supportRichText,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        LineSpacing = _lineSpacing,
        BestFit = _resizeTextForBestFit,
        BestFitMinSize = _resizeTextMinSize,
        BestFitMaxSize = _resizeTextMaxSize,
    };

    /// <summary>The layout for the element's current rectangle and canvas scale.</summary>
    public TextLayout layout
    {
        get
        {
            var r = rectTransform.EnsureLayoutChain();
            _layout.Update(Settings, r.size, pixelScale, _measurer);
            return _layout;
        }
    }

    /// <summary>The layout as the draw list last placed it (no layout pass of its own).</summary>
    internal TextLayout CachedLayout => _layout;

    internal override void OnLaidOut(in Rect rect, float pixelScale) =>
        _layout.Update(Settings, rect.size, pixelScale, _measurer);

    /// <summary>Width the text needs on one line per paragraph (no wrapping), in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var s = Settings;
            s.HorizontalOverflow = HorizontalWrapMode.Overflow;
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            s.BestFit = false;
            var l = _measureLayout ??= new TextLayout();
            l.Update(s, new Vector2(0f, 0f), pixelScale, _measurer);
            return l.Width;
        }
    }

    /// <summary>Height the text needs at the element's current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var s = Settings;
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            s.BestFit = false;
            var r = rectTransform.EnsureLayoutChain();
            var l = _measureLayout ??= new TextLayout();
            l.Update(s, new Vector2(r.width, 0f), pixelScale, _measurer);
            return l.Height;
        }
    }

    /// <summary>The id of the link under a window pixel, or null where there is none.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        var rt = rectTransform;
        var r = rt.EnsureLayoutChain();
        _layout.Update(Settings, r.size, pixelScale, _measurer);
        if (_layout.LinkCount == 0) return null;
        if (!Matrix3x2.Invert(rt.LocalToScreen(), out var inv)) return null;
        var local = Vector2.Transform(screenPoint, inv);
        return _layout.FindLinkAt(local.X - r.xMin, r.yMax - local.Y);
    }
}
