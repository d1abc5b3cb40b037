/*
 * Builds UI elements under a given parent and returns the new component, so callers can go on
 * adjusting it. Labels, panels and full-screen areas all start from Element, which sets only
 * position and size; Stretch and Top then change the anchors of an existing rectangle and return
 * it for chaining.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Snugfit;

/// <summary>Small helpers for building the game's UI trees in code.</summary>
internal static class UiBuild
{
    public static readonly Color Ink = new(0.16f, 0.18f, 0.27f);

    public static RectTransform Element(Transform parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var go = SceneObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Overwrites any position and size set earlier, so call it before adding margins.
    /// </summary>
    public static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        // With the anchors on opposite corners, sizeDelta is added to the parent's size, so zero
        // means an exact fit.
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    public static RectTransform FullScreen(Transform parent, string name) => Stretch(Element(parent, name, Vector2.Zero, Vector2.Zero));

    /// <summary>Anchors the element to the top centre of its parent.</summary>
    public static RectTransform Top(RectTransform rt)
    {
        // Position, size and pivot stay as they were, but the position now counts from the top
        // edge: y = -100 puts the pivot 100 units below it.
        rt.anchorMin = new Vector2(0.5f, 1f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        return rt;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 pos, Vector2 box, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Element(parent, name, pos, box);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = Ink;
        // Presses pass through to whatever lies behind; a caller that needs them must turn this on
        // again.
        t.raycastTarget = false;
        return t;
    }

    public static Image Panel(Transform parent, string name, Vector2 pos, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var rt = Element(parent, name, pos, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        // A radius of zero or less keeps the image's default shape.
        if (cornerRadius > 0)
        {
            img.shape = ImageShape.RoundedRectangle;
            img.cornerRadius = cornerRadius;
        }
        return img;
    }

    public static Canvas Canvas(string name, int sortingOrder, float matchWidthOrHeight = 0.5f)
    {
        var root = SceneObject.CreateUI(name);
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        // 0 scales by width alone, 1 by height alone; at 0.5 a 2160 x 3840 screen gives a factor
        // of 2.
        scaler.matchWidthOrHeight = matchWidthOrHeight;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }
}
