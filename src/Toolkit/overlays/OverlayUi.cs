/*
 * Creates the scene objects behind the shared screens, from bare rectangles to finished buttons.
 * Element makes the positioned rectangle on which the other helpers build; View adds a
 * tap-blocking image and the screen's component to a full-screen one. Cards and labels let taps
 * through, so a tap reaches either a button's image or the blocker beneath.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace TalvexNavigation;

/// <summary>The few widgets the shared screens are made of, in the game's palette.</summary>
internal static class OverlayUi
{
    public static readonly Color Ink = new(0.16f, 0.18f, 0.27f);
    public static readonly Color Paper = new(0.99f, 0.98f, 0.95f);
    public static readonly Color Green = new(0.008f, 0.808f, 0.333f);
    public static readonly Color Orange = new(1f, 0.70f, 0.36f);
    public static readonly Color Muted = new(0.45f, 0.47f, 0.55f);

    public static RectTransform Element(Transform parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = (RectTransform)SceneObject.CreateUI(name, parent).transform;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform FullScreen(Transform parent, string name)
    {
        var rt = Element(parent, name, Vector2.Zero, Vector2.Zero);
        // Anchors on opposite corners make the size the parent's plus sizeDelta; with a zero
        // delta, a 1080 by 1920 parent gives exactly 1080 by 1920.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>
    /// The root of a view: full screen, closed until it is opened. It is switched off before its
    /// component is added, so the component wakes with its settings in place at the first opening.
    /// </summary>
    public static T View<T>(Transform parent, string name, string contentType) where T : ContentBase, new()
    {
        var rt = FullScreen(parent, name);
        rt.gameObject.SetActive(false);
        // Takes the taps meant for the game behind the screen.
        var blocker = rt.gameObject.AddComponent<Image>();
        blocker.color = Color.clear;
        var view = rt.gameObject.AddComponent<T>();
        // Set while the object is still off, and needed before registration, which uses it as the
        // key.
        view.ContentType = contentType;
        return view;
    }

    public static Image Card(Transform parent, string name, Vector2 position, Vector2 size, Color color, float cornerRadius = 56f)
    {
        var img = Element(parent, name, position, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.shape = ImageShape.RoundedRectangle;
        img.cornerRadius = cornerRadius;
        // Lets taps fall through to the view's root, where ConsentOverlay looks for links.
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 position, Vector2 box, bool bold = false, Color? color = null)
    {
        var t = Element(parent, name, position, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Without a colour the text is Ink.
        t.color = color ?? Ink;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Half the height as radius gives fully round ends. The caption size is 0.42 of the height,
    /// cut to a whole number: a height of 130 gives 54. The image keeps taking taps and the caption
    /// does not, so a press on the words still reaches the button.
    /// </summary>
    public static TalButton Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color color, Color captionColor)
    {
        var rt = Element(parent, name, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.shape = ImageShape.RoundedRectangle;
        img.cornerRadius = size.Y * 0.5f;
        var button = rt.gameObject.AddComponent<TalButton>();
        button.targetGraphic = img;
        Label(rt, "Caption", caption, (int)(size.Y * 0.42f), Vector2.Zero, size, bold: true, color: captionColor);
        return button;
    }
}
