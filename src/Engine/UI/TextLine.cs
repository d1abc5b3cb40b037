namespace Snugfit.Engine.UI;

/// <summary>One laid-out line: its box (local units, y down from the rectangle's top) and its glyph range.</summary>
public struct TextLine
{
    public float X;
    public float Y;
    public float Width;
    public float Height;
    public int FirstGlyph;
    public int GlyphCount;
}
