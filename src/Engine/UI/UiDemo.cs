/*
 * Builds a sample canvas in code and attaches the small components that keep it alive afterwards.
 * Build creates the tree from parent to child: Element makes each rectangle, and Stretch, Label,
 * ShapeImage and MakeButton refine it for one purpose. Build then hands the objects it made to
 * LinkReporter, DragScroller and DemoAnimator through their public fields, and these act on
 * pointer events or in Update once Build has returned. Positions follow the anchors and pivot in
 * force, so code that changes those sets the position again afterwards.
 */
using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// A showcase canvas with every widget of the toolkit: texts of several sizes, rich text with a
/// link, buttons (plain, disabled, round), a masked list that scrolls by drag or wheel, shapes with
/// alpha, a radial fill, a rotating element and a canvas group fading in and out.
/// </summary>
public static class UiDemo
{
    private static readonly Color Ink = new(0.16f, 0.18f, 0.27f);
    private static readonly Color Paper = new(0.98f, 0.96f, 0.92f);
    private static readonly Color Accent = new(0.23f, 0.48f, 1f);
    private static readonly Color Mint = new(0.01f, 0.81f, 0.33f);
    private static readonly Color Coral = new(1f, 0.45f, 0.38f);

    /// <summary>Builds the showcase in the running world and returns its canvas.</summary>
    public static Canvas Build()
    {
        var root = SceneObject.CreateUI("UiDemo");
        // The whole 1080 x 1920 layout stays in view at any window shape.
        root.AddComponent<CanvasScaler>().screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var canvas = root.AddComponent<Canvas>();
        var rt = root.transform;

        // The catcher takes every press no widget wants, like the game's touch surface.
        var catcher = Stretch(Element(rt, "RaycastCatcher", Vector2.Zero, Vector2.Zero)).gameObject.AddComponent<Image>();
        catcher.color = Color.clear;

        var page = Stretch(Element(rt, "Page", Vector2.Zero, Vector2.Zero));
        // Insets the page by 40 on each side, leaving 1000 x 1840 of a 1080 x 1920 canvas. It must
        // follow Stretch, which resets the rectangle.
        page.offsetMin = new Vector2(40, 40);
        page.offsetMax = new Vector2(-40, -40);
        var paper = page.gameObject.AddComponent<Image>();
        paper.color = Paper.WithAlpha(0.94f);
        paper.shape = ImageShape.RoundedRectangle;
        paper.cornerRadius = 48;
        // Lets a press on bare paper through to the catcher behind it.
        paper.raycastTarget = false;

        // The y of a page item is its top edge, counted down from the page's top: the title covers
        // 60 to 170, and the subtitle starts there.
        var title = Label(page, "Title", "Snugfit UI", 84, new Vector2(0, -60), new Vector2(960, 110), TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        Label(page, "Subtitle", "Every widget of the toolkit, in one place.", 36, new Vector2(0, -170), new Vector2(960, 50), TextAnchor.MiddleCenter)
            .color = Ink.WithAlpha(0.7f);

        // Sizes, left to right from the page's left margin.
        int[] sizes = { 24, 32, 44, 60, 80 };
        float x = -440;
        foreach (var s in sizes)
        {
            var t = Label(page, $"Size{s}", $"Aa{s}", s, new Vector2(x, -250), new Vector2(s * 2.2f, 110), TextAnchor.LowerLeft);
            t.rectTransform.pivot = new Vector2(0f, 1f);
            // Set after the pivot moved to the left edge, so x now names where the sample begins.
            // Size 24 takes 52.8 plus a gap of 36, which puts the next one at -351.2.
            t.rectTransform.anchoredPosition = new Vector2(x, -250);
            // Keeps a sample on one line even if its glyphs are wider than the estimated box.
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            x += s * 2.2f + 36;
        }

        // Rich text with a link; a press on it reports the link under the pointer.
        var rich = Label(page, "RichText",
            "Rich text: <b>bold</b>, <color=#02CE55>green</color>, <size=56>big</size>, and a " +
            "<link=\"https://example.com/privacy\"><color=#3A7BFF><b>privacy link</b></color></link> that wraps across the line.",
            38, new Vector2(0, -400), new Vector2(940, 150), TextAnchor.UpperLeft);
        var status = Label(page, "Status", "Press a button or the link.", 32, new Vector2(0, -740), new Vector2(940, 50), TextAnchor.MiddleCenter);
        status.color = Ink.WithAlpha(0.8f);
        // Has to sit on the same object as the text, because it looks the Text up with
        // GetComponent.
        rich.gameObject.AddComponent<LinkReporter>().Status = status;

        // Buttons.
        int clicks = 0;
        // MakeButton centres the button on its position, so this one spans 565 to 695 below the
        // page's top. Across, the three buttons cover -440 to -60, 0 to 340 and 345 to 475.
        var press = MakeButton(page, "PressButton", "Press me", new Vector2(-250, -630), new Vector2(380, 130), Accent, ImageShape.RoundedRectangle);
        // The listener captures the local counter, which therefore outlives Build and starts at
        // zero for each new showcase. It is raised before the plural is chosen, giving "1 time",
        // then "2 times".
        press.onClick.AddListener(() => status.text = $"Pressed {++clicks} time{(clicks == 1 ? "" : "s")}.");
        var disabled = MakeButton(page, "DisabledButton", "Disabled", new Vector2(170, -630), new Vector2(340, 130), Ink.WithAlpha(0.6f), ImageShape.RoundedRectangle);
        disabled.interactable = false;
        disabled.onClick.AddListener(() => status.text = "This never happens.");
        var round = MakeButton(page, "RoundButton", "+", new Vector2(410, -630), new Vector2(130, 130), Coral, ImageShape.Circle);
        // The lookup finds the caption that MakeButton adds as a child, hence the null-forgiving
        // mark.
        round.GetComponentInChildren<Text>()!.fontSize = 72;
        round.onClick.AddListener(() => status.text = "The round one.");

        // Masked list.
        var viewport = Element(page, "ListViewport", new Vector2(0, -820), new Vector2(940, 500));
        var viewportImage = viewport.gameObject.AddComponent<Image>();
        viewportImage.color = Ink.WithAlpha(0.08f);
        viewportImage.shape = ImageShape.RoundedRectangle;
        viewportImage.cornerRadius = 32;
        viewport.gameObject.AddComponent<Mask>();
        var content = Element(viewport, "Content", Vector2.Zero, new Vector2(0, 0));
        // Anchored along the viewport's top edge with a top pivot, so the content is as wide as
        // the viewport and raising its y by Offset scrolls the list.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        const int rows = 24;
        const float rowHeight = 96;
        // With both vertical anchors at the top, y is the plain height: 24 rows of 96 make 2304,
        // against a viewport of 500.
        content.sizeDelta = new Vector2(0, rows * rowHeight);
        for (int i = 0; i < rows; i++)
        {
            // Each row fills a slot of 96 with 8 free above and below, so it is 80 tall; row index
            // 2 starts at 200. Once the anchors stretch, the -40 makes it 40 narrower than the
            // content.
            var row = Element(content, $"Row{i}", new Vector2(0, -i * rowHeight - 8), new Vector2(-40, rowHeight - 16));
            row.anchorMin = new Vector2(0, 1);
            row.anchorMax = new Vector2(1, 1);
            row.pivot = new Vector2(0.5f, 1);
            row.anchoredPosition = new Vector2(0, -i * rowHeight - 8);
            var bg = row.gameObject.AddComponent<Image>();
            bg.color = i % 2 == 0 ? Color.white : new Color(0.93f, 0.95f, 1f);
            bg.shape = ImageShape.RoundedRectangle;
            bg.cornerRadius = 20;
            var name = Label(row, "Name", $"#{i + 1}   Row number {i + 1}", 34, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
            // Indents the caption by 28 on the left only; Stretch has to run first because it
            // clears the offsets.
            Stretch(name.rectTransform).offsetMin = new Vector2(28, 0);
            name.raycastTarget = false;
        }
        // Placed on the viewport itself, whose rectangle bounds the scrolling and whose Image
        // supplies the pixel scale.
        var scroller = viewport.gameObject.AddComponent<DragScroller>();
        scroller.Content = content;
        // Starts 144 units down, so the first visible row is cut in half and the list shows that
        // it scrolls.
        scroller.Offset = rowHeight * 1.5f;

        // Shapes with alpha, a radial fill, a spinning square and a fading group.
        var shelf = Element(page, "Shapes", new Vector2(0, -1360), new Vector2(940, 260));
        // The two circles are 200 wide with centres 100 apart, so they overlap and their alpha
        // blends.
        var a = ShapeImage(shelf, "AlphaCircleA", new Vector2(-360, 0), new Vector2(200, 200), Accent.WithAlpha(0.55f), ImageShape.Circle);
        ShapeImage(shelf, "AlphaCircleB", new Vector2(-260, 0), new Vector2(200, 200), Coral.WithAlpha(0.55f), ImageShape.Circle);
        a.raycastTarget = false;
        // The ring is three circles on one centre, made from back to front: a faint track, the
        // radial fill and a paper-coloured disc. Diameters of 200 and 140 leave a band 30 wide.
        var ringBack = ShapeImage(shelf, "RingBack", new Vector2(-20, 0), new Vector2(200, 200), Ink.WithAlpha(0.12f), ImageShape.Circle);
        ringBack.raycastTarget = false;
        var ring = ShapeImage(shelf, "RadialFill", new Vector2(-20, 0), new Vector2(200, 200), Mint, ImageShape.Circle);
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        // Only a starting value; DemoAnimator replaces it on its first Update.
        ring.fillAmount = 0.7f;
        var hole = ShapeImage(shelf, "RingHole", new Vector2(-20, 0), new Vector2(140, 140), Paper, ImageShape.Circle);
        hole.raycastTarget = false;
        var spin = ShapeImage(shelf, "Spinner", new Vector2(185, 0), new Vector2(150, 150), Accent, ImageShape.RoundedRectangle);
        spin.cornerRadius = 30;
        var fader = Element(shelf, "FadingGroup", new Vector2(380, 0), new Vector2(200, 200));
        // One alpha on the group fades the square and its label together.
        var group = fader.gameObject.AddComponent<CanvasGroup>();
        ShapeImage(fader, "FadeBack", Vector2.Zero, new Vector2(200, 200), Coral, ImageShape.RoundedRectangle);
        Label(fader, "FadeLabel", "fade", 44, Vector2.Zero, new Vector2(200, 200), TextAnchor.MiddleCenter).color = Color.white;
        var animator = root.AddComponent<DemoAnimator>();
        animator.Ring = ring;
        animator.Spinner = spin.rectTransform;
        animator.Group = group;

        Label(page, "Footer", "Drag or scroll the list. Escape closes nothing here.", 28, new Vector2(0, -1660), new Vector2(940, 60), TextAnchor.MiddleCenter)
            .color = Ink.WithAlpha(0.55f);
        return canvas;
    }

    /// <summary>
    /// Anchors and pivot are both the parent's top centre, so position gives the middle of the top
    /// edge, and a negative y moves down.
    /// </summary>
    private static RectTransform Element(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)SceneObject.CreateUI(name, parent).transform;
        rt.anchorMin = new Vector2(0.5f, 1f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Anchors in opposite corners with no extra size make the rectangle follow its parent. This
    /// discards the position and size given to Element, which is why callers pass zero there.
    /// </summary>
    private static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    private static Text Label(Transform parent, string name, string text, int size, Vector2 position, Vector2 box, TextAnchor alignment)
    {
        var t = Element(parent, name, position, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = Ink;
        return t;
    }

    private static Image ShapeImage(Transform parent, string name, Vector2 position, Vector2 size, Color color, ImageShape shape)
    {
        var rt = Element(parent, name, position, size);
        // Moves the reference point to the parent's centre; the position is then applied again for
        // these anchors.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.shape = shape;
        return image;
    }

    private static Button MakeButton(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color color, ImageShape shape)
    {
        var rt = Element(parent, name, position, size);
        // Still measured from the parent's top, but the pivot is the button's centre, unlike a
        // plain Element.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.shape = shape;
        image.cornerRadius = 36;
        var button = rt.gameObject.AddComponent<Button>();
        var label = Label(rt, "Label", caption, 44, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter);
        // The caption fills the button, so its centred text stays in the middle at any button
        // size.
        Stretch(label.rectTransform);
        label.color = Color.white;
        label.fontStyle = FontStyle.Bold;
        return button;
    }

    /// <summary>Shows which link of its text the pointer clicked.</summary>
    private sealed class LinkReporter : Component, IPointerClickHandler
    {
        public Text? Status;

        public void OnPointerClick(PointerEventData eventData)
        {
            // FindLinkAt takes window pixels and brings the layout up to date itself. A missing
            // Text and a press beside the link both give null, and so the same message.
            var id = GetComponent<Text>()?.FindLinkAt(eventData.position);
            if (Status != null) Status.text = id == null ? "No link there." : $"Link: {id}";
        }
    }

    /// <summary>Scrolls a content rectangle inside its masked viewport by drag or mouse wheel.</summary>
    private sealed class DragScroller : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public RectTransform? Content;
        /// <summary>
        /// How far the content is pushed up, in canvas units; 0 shows the first row. Update brings
        /// it into range.
        /// </summary>
        public float Offset;
        private float _velocity;
        private bool _dragging;

        /// <summary>
        /// Clearing the speed stops a glide that is still running when the list is grabbed.
        /// </summary>
        public void OnBeginDrag(PointerEventData eventData) { _dragging = true; _velocity = 0; }

        public void OnDrag(PointerEventData eventData)
        {
            // Screen y grows down, the content's y grows up: follow the finger.
            float scale = MathF.Max(1e-4f, GetComponent<Image>()?.pixelScale ?? 1f);
            // Pixels become canvas units: moving up 30 pixels at scale 1.5 gives a step of +20.
            // The lower bound on scale prevents a division by zero.
            float step = -eventData.delta.Y / scale;
            Offset += step;
            // At least a millisecond, so a zero frame time cannot produce an infinite speed. The
            // speed of the latest step drives the glide after release.
            float dt = MathF.Max(Time.unscaledDeltaTime, 1e-3f);
            _velocity = step / dt;
        }

        public void OnEndDrag(PointerEventData eventData) => _dragging = false;

        protected internal override void Update()
        {
            if (Content == null || transform is not RectTransform viewport) return;
            if (!_dragging)
            {
                Offset += _velocity * Time.unscaledDeltaTime;
                // Exponential decay that does not depend on the frame rate: about 37% of the speed
                // is left after a quarter of a second and 2% after one. A release at 1000 units
                // per second glides roughly 250.
                _velocity *= MathF.Exp(-4f * Time.unscaledDeltaTime);
                // The wheel counts only while the pointer is over the viewport; a positive delta
                // moves back towards the first row.
                if (viewport.RectangleContainsScreenPoint(Input.mousePosition)) Offset -= Input.mouseScrollDelta * 60f;
            }
            // 2304 less 500 lets Offset reach 1804. Content shorter than the viewport gives 0,
            // which pins the list and keeps Clamp from throwing on a maximum below its minimum.
            float max = MathF.Max(0, Content.rect.height - viewport.rect.height);
            Offset = Math.Clamp(Offset, 0, max);
            var p = Content.anchoredPosition;
            // Written only on a change, so a list at rest leaves its rectangle alone.
            if (p.Y != Offset) Content.anchoredPosition = new Vector2(0, Offset);
        }
    }

    /// <summary>Moves the showcase's animated parts on real time.</summary>
    private sealed class DemoAnimator : Component
    {
        public Image? Ring;
        public RectTransform? Spinner;
        public CanvasGroup? Group;

        protected internal override void Update()
        {
            float t = Time.unscaledTime;
            // The sine is first mapped to 0 to 1 and then to 0.15 to 1, so the ring never empties;
            // one cycle takes about 7.9 seconds.
            if (Ring != null) Ring.fillAmount = 0.15f + 0.85f * (0.5f + 0.5f * MathF.Sin(t * 0.8f));
            // One turn takes 8 seconds; the remainder keeps the angle under 360 however long the
            // demo runs.
            if (Spinner != null) Spinner.localEulerAngles = new Vector3(0, 0, t * 45f % 360f);
            // Swings between 0.25 and 1 in about 4.8 seconds, so the group never vanishes.
            if (Group != null) Group.alpha = 0.25f + 0.75f * (0.5f + 0.5f * MathF.Cos(t * 1.3f));
        }
    }
}
