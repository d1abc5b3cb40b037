/*
 * Checks that a popup described in JSON ends up drawn and clickable like one built in code. The
 * template is parsed, instantiated and run for a frame; then the draw list is compared with values
 * worked out from the JSON, and a click is sent to the close button. TempContent points the global
 * content root at a folder of its own for the length of the test.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Engine.Tests.UI;

public class UiTemplateTests
{
    private const string Popup = """
    {
      "name": "Popup", "rect": {},
      "components": [ { "type": "CanvasScaler", "matchWidthOrHeight": 1 }, { "type": "Canvas", "sortingOrder": 5 } ],
      "children": [
        { "name": "Window", "rect": { "sizeDelta": [600, 400], "anchoredPosition": [0, 100] },
          "components": [
            { "type": "CanvasGroup", "alpha": 0.5 },
            { "type": "Image", "color": "#FF000080", "shape": "RoundedRectangle", "cornerRadius": 40, "sprite": { "asset": "Sprites/Panel" } },
            { "type": "Mask" }
          ],
          "children": [
            { "name": "Title", "rect": { "sizeDelta": [500, 80] },
              "components": [ { "type": "Text", "text": "<b>Hello</b>", "fontSize": 48, "alignment": "MiddleCenter", "raycastTarget": false } ] },
            { "name": "Close", "rect": { "sizeDelta": [100, 100], "anchoredPosition": [250, 150] },
              "components": [ { "type": "Image" }, { "type": "Button", "interactable": true } ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void A_ui_template_from_content_draws_and_clicks_like_one_built_in_code()
    {
        using var dir = new TempContent();
        dir.Write("Sprites/Panel.png", [0x89, 0x50, 0x4E, 0x47]);
        // Declared after the content folder, so it is disposed first and the content root stays in
        // place until the host is gone.
        using var host = new HeadlessHost(1080, 1920);
        Sprite.RegisterContentLoader();
        var template = Resources.ParseTemplate(Popup, "Popup.json");
        var popup = Scene.Instantiate(template);
        host.Frame();

        var list = UiDrawList.Build(host.World);
        // One entry each for the window image, the title text and the close image.
        Assert.Equal(3, list.Count);
        ref readonly var window = ref list[0];
        var image = (Image)window.Graphic;
        Assert.Same(Sprite.FromPath("Sprites/Panel"), image.sprite);
        Assert.Equal(ImageShape.RoundedRectangle, image.shape);
        // The group's alpha 0.5 multiplies the colour's own alpha, 0x80 = 128 of 255, which gives
        // about 0.251.
        Assert.Equal(0.5f * (128f / 255f), window.FinalColor.a, 1e-4);
        // The window's centre lies 100 above the screen's centre (540, 960), at (540, 860) with Y
        // running down. Taking off half of 600 x 400 gives the corner (240, 660).
        UiScene.AssertRect(new Rect(240, 660, 600, 400), UiMath.Bounds(window.LocalToScreen, window.Rect));
        // The bold tags yield no glyphs, only the five letters do.
        Assert.Equal("Hello".Length, ((Text)list[1].Graphic).layout.Glyphs.Length);

        int clicks = 0;
        var close = popup.transform.Find("Window/Close")!.gameObject.GetComponent<Button>()!;
        close.onClick.AddListener(() => clicks++);
        // The button sits 150 above the window's centre, which is itself 100 above the screen's,
        // so 250 in all.
        host.Input.Press(new Vector2(540 + 250, 960 - 250));
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Equal(1, clicks);
    }

    private sealed class TempContent : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the root as it was
        /// before the change.
        /// </summary>
        private readonly string _previous = Resources.ContentRoot;
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "ui-content-" + Guid.NewGuid().ToString("N"));

        public TempContent()
        {
            Directory.CreateDirectory(Root);
            Resources.ContentRoot = Root;
        }

        public void Write(string relative, byte[] bytes)
        {
            var file = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        public void Dispose()
        {
            // Restored before the delete, so a folder that cannot be removed does not leave later
            // tests on this root.
            Resources.ContentRoot = _previous;
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}
