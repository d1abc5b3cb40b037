namespace Snugfit.Engine.UI;

/// <summary>
/// One laid-out character. Positions are in the text's local units measured from the top-left
/// corner of its rectangle with y growing DOWN (the order lines are read in); the drawer and the
/// link hit test convert with the rectangle.
/// </summary>
public struct TextGlyph
{
    public int Codepoint;

    /// <summary>Left edge of the glyph's advance box.</summary>
    public float X;

    /// <summary>Top of the glyph's own line box (bottom-aligned with the other glyphs of the line).</summary>
    public float Y;

    public float Advance;

    /// <summary>Height of the glyph's own line box (its font size's line height).</summary>
    public float Height;

    /// <summary>Font size in canvas units, and the pixel size its metrics came from.</summary>
    public float Size;
    public int PixelSize;

    public bool Bold;

    /// <summary>Colour from a colour tag (alpha multiplies the text's), when <see cref="HasColor"/>.</summary>
    public bool HasColor;
    public Color Color;

    /// <summary>Index into the layout's link ids, or -1.</summary>
    public int Link;

    /// <summary>The line the glyph is on.</summary>
    public int Line;

    public readonly bool IsWhitespace => Codepoint == ' ' || Codepoint == '\t' || Codepoint == '\u00A0';
}
