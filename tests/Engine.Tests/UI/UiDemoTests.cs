/*
 * Drives the UI demo on a headless host with a simulated pointer, once in a portrait and once in a
 * landscape window. The steps run in order on one canvas and read the same status text, so a check
 * also relies on what the step before left there. A frame follows each press, move and release,
 * and the UI reacts in it.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Engine.Tests.UI;

public class UiDemoTests
{
    private static Vector2 Centre(string path, Canvas canvas)
    {
        var b = ((RectTransform)canvas.transform.Find(path)!).GetScreenBounds();
        return b.center;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_showcase_builds_and_its_button_list_and_link_respond(int w, int h)
    {
        using var host = new HeadlessHost(w, h, 160f);
        var canvas = UiDemo.Build();
        host.RunFrames(2);
        var status = canvas.transform.Find("Page/Status")!.gameObject.GetComponent<Text>()!;
        Assert.True(UiDrawList.Build(host.World).Count > 50);

        var press = Centre("Page/PressButton", canvas);
        host.Input.Press(press);
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Equal("Pressed 1 time.", status.text);

        host.Input.Press(Centre("Page/DisabledButton", canvas));
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Equal("Pressed 1 time.", status.text);

        // Drag the list up by 120 pixels: its content moves up with the pointer.
        var content = (RectTransform)canvas.transform.Find("Page/ListViewport/Content")!;
        float before = content.anchoredPosition.Y;
        var start = Centre("Page/ListViewport", canvas);
        host.Input.Press(start);
        host.Frame();
        for (int i = 1; i <= 6; i++)
        {
            host.Input.MoveTo(start - new Vector2(0, 20 * i));
            host.Frame();
        }
        host.Input.Release();
        host.Frame();
        // The pointer travels 6 x 20 = 120 pixels. Dividing by the scale factor turns pixels into
        // canvas units, and asking for 100 leaves 20 pixels of slack.
        Assert.True(content.anchoredPosition.Y > before + 100f / canvas.scaleFactor);

        // A press on the rich text's link reports its id.
        var rich = canvas.transform.Find("Page/RichText")!.gameObject.GetComponent<Text>()!;
        var layout = rich.layout;
        int linkGlyph = -1;
        for (int i = 0; i < layout.Glyphs.Length; i++) if (layout.Glyphs[i].Link >= 0) { linkGlyph = i; break; }
        var g = layout.Glyphs[linkGlyph];
        var r = rich.rectTransform.rect;
        var m = rich.rectTransform.localToWorldMatrix;
        // Glyph Y runs down from the top of the rectangle while local Y runs up, hence the
        // subtraction from yMax. Half the advance and half the height lead to the glyph's middle.
        var p = Vector3.Transform(new Vector3(r.xMin + g.X + g.Advance * 0.5f, r.yMax - g.Y - g.Height * 0.5f, 0), m);
        host.Input.Press(new Vector2(p.X, p.Y));
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Equal("Link: https://example.com/privacy", status.text);
    }
}
