/*
 * Checks line breaking, alignment, rich text, link lookup, fitting and caching of text layouts.
 * AddText creates a text of font size 40, and reading its layout property gives the layout for the
 * current settings, so most tests need no frame. Link tests run one first because they compare
 * screen points with the placed element. The expected numbers follow from the fixed glyph and line
 * sizes described below.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using static Engine.Tests.UI.UiScene;

namespace Engine.Tests.UI;

// The headless measurer is fixed: a glyph advances half its pixel size, a line is 1.25 times it.
// At the reference window a 40 unit font is 40 pixels: 20 per glyph, 50 per line.
public class TextLayoutTests
{
    /// <summary>
    /// The element is centred on its parent unless a position is given. The font size is set here
    /// so that the 20 and 50 unit metrics hold in all tests that keep it.
    /// </summary>
    private static Text AddText(Transform parent, string text, Vector2 size, Vector2 position = default)
    {
        var t = AddElement(parent, "text", size, position).gameObject.AddComponent<Text>();
        t.fontSize = 40;
        t.text = text;
        return t;
    }

    [Fact]
    public void Words_wrap_at_the_rectangle_width_and_line_breaks_start_new_lines()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var t = AddText(canvas.transform, "aaa bbb ccc\nLEVEL 3", new Vector2(150, 400));
        var layout = t.layout;
        // "aaa bbb ccc" needs 220 units but only 150 are there, so ccc moves to a second line. The
        // line break then starts the third, and three lines of 50 make the height of 150.
        Assert.Equal(3, layout.Lines.Length);
        Assert.Equal(140f, layout.Lines[0].Width);     // "aaa bbb", the trailing space does not count
        Assert.Equal(0f, layout.Glyphs[layout.Lines[1].FirstGlyph].X);
        Assert.Equal('c', layout.Glyphs[layout.Lines[1].FirstGlyph].Codepoint);
        Assert.Equal(150f, layout.Height);

        // A word wider than the line is cut.
        t.text = "abcdefghij";
        Assert.Equal(2, t.layout.Lines.Length);
        // Seven glyphs take 140 of the 150 units and an eighth would need 160, so the other three
        // go to the second line.
        Assert.Equal(7, t.layout.Lines[0].GlyphCount);

        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.layout.Lines.ToArray());
    }

    /// <summary>
    /// "ab" is 40 x 50 in a 400 x 200 rectangle. That leaves 360 across and 150 down: none, half or
    /// all of it goes before the text. Glyph positions count from the top left with y down.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 180f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 180f, 75f)]
    [InlineData(TextAnchor.MiddleRight, 360f, 75f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 150f)]
    [InlineData(TextAnchor.LowerRight, 360f, 150f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float x, float y)
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var t = AddText(canvas.transform, "ab", new Vector2(400, 200));
        t.alignment = anchor;
        var g = t.layout.Glyphs[0];
        Assert.Equal(x, g.X);
        Assert.Equal(y, g.Y);
    }

    [Fact]
    public void Rich_text_tags_style_the_glyphs_and_unknown_tags_show_as_written()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var t = AddText(canvas.transform, "<b><color=#02CE55>Allow now</color></b>, ok", new Vector2(1000, 200));
        var glyphs = t.layout.Glyphs;
        // Tags that are understood produce no glyphs, so indexes count visible characters: 8 is
        // the last letter of "now" and 9 is the comma after the closing tags.
        Assert.Equal("Allow now, ok".Length, glyphs.Length);
        Assert.True(glyphs[0].Bold && glyphs[0].HasColor);
        Assert.Equal(Color.FromHtml("#02CE55"), glyphs[8].Color);
        Assert.False(glyphs[9].Bold || glyphs[9].HasColor);

        t.text = "<size=80>A</size>b";
        glyphs = t.layout.Glyphs;
        Assert.Equal(40f, glyphs[0].Advance);
        Assert.Equal(20f, glyphs[1].Advance);
        // Sizes share the line's bottom.
        Assert.Equal(100f, t.layout.Lines[0].Height);
        // The line is as tall as its largest glyph, 1.25 x 80 = 100. The small glyph is 50 tall
        // and starts at 100 - 50.
        Assert.Equal(50f, glyphs[1].Y);

        // Neither the i tag nor a colour that cannot be read is dropped: all their characters
        // become glyphs.
        t.text = "<i>x</i> <color=nope>y";
        Assert.Equal("<i>x</i> <color=nope>y".Length, t.layout.Glyphs.Length);

        t.supportRichText = false;
        t.text = "<b>x</b>";
        // With rich text off even a known tag is plain text: 3 + 1 + 4 characters.
        Assert.Equal(8, t.layout.Glyphs.Length);
    }

    // The text is 800 x 100 in the middle of a 1080 x 1920 window: its top-left is at (140, 910).
    // "Read the " covers x 140..320, the link 320..600, the full stop 600..620.
    [Theory]
    [InlineData(330f, 930f, "https://example.com/privacy")]
    [InlineData(595f, 955f, "https://example.com/privacy")]
    [InlineData(300f, 930f, null)]
    [InlineData(610f, 930f, null)]
    [InlineData(330f, 965f, null)]
    [InlineData(150f, 975f, "terms")]
    public void FindLinkAt_returns_the_link_under_a_screen_point(float x, float y, string? expected)
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        // The first line covers y 910..960 and the second 960..1010. So y 965 at x 330 is beyond
        // "Terms", which ends at x 240, while (150, 975) is on it. Link values work with and
        // without quotes.
        var t = AddText(canvas.transform, "Read the <link=\"https://example.com/privacy\">Privacy Policy</link>.\n<link=terms>Terms</link>", new Vector2(800, 100));
        host.Frame();
        Assert.Equal(expected, t.FindLinkAt(new Vector2(x, y)));
    }

    [Fact]
    public void Link_hit_tests_follow_the_element_scale_and_the_canvas_scale()
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = AddCanvas();
        var t = AddText(canvas.transform, "<link=a>aaaa</link><link=b>bbbb</link>", new Vector2(160, 50));
        t.transform.localScale = new Vector3(2, 2, 1);
        host.Frame();
        // Canvas scale 0.5 and element scale 2: one unit is one pixel, the text starts at x 190.
        Assert.Equal("a", t.FindLinkAt(new Vector2(190 + 70, 470)));
        Assert.Equal("b", t.FindLinkAt(new Vector2(190 + 90, 470)));
        Assert.Null(t.FindLinkAt(new Vector2(190 + 170, 470)));
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_best_fit_shrinks_to_fit()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var t = AddText(canvas.transform, "one\ntwo\nthree", new Vector2(400, 120));
        t.verticalOverflow = VerticalWrapMode.Truncate;
        // Two lines take 100 of the 120 units and a third would need 150. Six glyphs remain
        // because line breaks do not count as glyphs.
        Assert.Equal(2, t.layout.Lines.Length);
        Assert.Equal(6, t.layout.Glyphs.Length);

        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 60;
        // Three lines of 1.25 x size must fit 120: the largest whole size is 32.
        Assert.Equal(32, t.layout.FontSizeUsed);
        Assert.True(t.layout.Height <= 120f);
    }

    [Fact]
    public void The_layout_is_kept_until_something_it_depends_on_changes()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var t = AddText(canvas.transform, "hello", new Vector2(400, 100));
        // Version stands for one computed layout: the same number means the stored one was reused.
        int v = t.layout.Version;
        host.RunFrames(3);
        Assert.Equal(v, t.layout.Version);

        t.rectTransform.sizeDelta = new Vector2(300, 100);
        // Arguments are evaluated from left to right, so the old v is compared with the new
        // version and v is updated in the same step.
        Assert.NotEqual(v, v = t.layout.Version);
        t.text = "hello";   // same content
        Assert.Equal(v, t.layout.Version);
        Screen.SetWindowSize(540, 960);
        host.Frame();
        Assert.NotEqual(v, t.layout.Version);
        // Sizes stay in canvas units whatever the pixel scale.
        Assert.Equal(100f, t.preferredWidth, 0.01f);
    }
}
