/*
 * Carries a text's inputs to TextLayout, which keeps a copy and compares it with the next one to
 * decide whether its result still holds.
 */
namespace Snugfit.Engine.UI;

/// <summary>Everything a text layout depends on besides its rectangle and pixel scale.</summary>
public struct TextSettings
{
    public string Text;
    public string Font;
    public int FontSize;
    public FontStyle Style;
    public TextAnchor Alignment;
    public bool RichText;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    public bool BestFit;
    public int BestFitMinSize;
    public int BestFitMaxSize;

    /// <summary>
    /// Every field has to take part: one left out could change without causing a new layout. The
    /// strings come last, so they are read only when all else matches.
    /// </summary>
    public readonly bool SameAs(in TextSettings o) =>
        FontSize == o.FontSize && Style == o.Style && Alignment == o.Alignment && RichText == o.RichText &&
        HorizontalOverflow == o.HorizontalOverflow && VerticalOverflow == o.VerticalOverflow &&
        LineSpacing == o.LineSpacing && BestFit == o.BestFit && BestFitMinSize == o.BestFitMinSize &&
        BestFitMaxSize == o.BestFitMaxSize && string.Equals(Font, o.Font, StringComparison.Ordinal) &&
        string.Equals(Text, o.Text, StringComparison.Ordinal);
}
