namespace Snugfit.Engine.UI;

/// <summary>
/// Metrics without a font: every glyph advances half the pixel size and a line is 1.25 times it.
/// Deterministic, so headless layout and hit tests can be checked exactly.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float AdvanceRatio = 0.5f;
    public const float LineHeightRatio = 1.25f;

    public static readonly ApproximateTextMeasurer Instance = new();

    public float GetAdvance(string font, bool bold, int pixelSize, int codepoint) => pixelSize * AdvanceRatio;

    public float GetLineHeight(string font, bool bold, int pixelSize) => pixelSize * LineHeightRatio;
}
