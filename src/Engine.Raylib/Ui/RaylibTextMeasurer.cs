using Snugfit.Engine.UI;

namespace Snugfit.Engine.RaylibHost.Ui;

/// <summary>
/// Text metrics read from the very atlases the UI pass draws with, so layout, wrapping and link
/// hit tests agree with what is on screen. Needs the window (fonts live on the GPU).
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly UiFontCache _fonts;

    internal RaylibTextMeasurer(UiFontCache fonts)
    {
        _fonts = fonts;
    }

    public float GetAdvance(string font, bool bold, int pixelSize, int codepoint) =>
        UiFontCache.Advance(_fonts.Get(font, bold, pixelSize), codepoint);

    public float GetLineHeight(string font, bool bold, int pixelSize) => pixelSize * (1f + UiFontCache.LineGap);
}
