namespace Snugfit.Engine.UI;

/// <summary>
/// Glyph metrics for text layout, in pixels of a font loaded at <c>pixelSize</c>. The renderer
/// installs one that reads the fonts it draws with (<see cref="Text.Measurer"/>), so line breaks,
/// alignment and link hit tests match what is on screen; headless runs use a fixed approximation.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one codepoint.</summary>
    float GetAdvance(string font, bool bold, int pixelSize, int codepoint);

    /// <summary>Height of one line box (ascent to descent).</summary>
    float GetLineHeight(string font, bool bold, int pixelSize);
}
