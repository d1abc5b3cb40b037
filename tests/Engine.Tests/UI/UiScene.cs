/*
 * Builds canvases and elements in code for UI tests and compares rectangles within a tolerance.
 * The builders stack: a button is an image with a Button on the same object, and an image is a
 * plain element with an Image. Each one attaches its object to the given parent and returns the
 * part a test goes on to use.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI test scenes.</summary>
internal static class UiScene
{
    public static Canvas AddCanvas(string name = "Canvas", int sortingOrder = 0, float match = 0f, Transform? parent = null)
    {
        var go = SceneObject.CreateUI(name, parent);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Both anchors get the same point, so the size delta is the element's size itself, whatever
    /// the size of the parent. Anchor and pivot default to the centre.
    /// </summary>
    public static RectTransform AddElement(Transform parent, string name, Vector2 size, Vector2 position = default,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = (RectTransform)SceneObject.CreateUI(name, parent).transform;
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.anchorMin = a;
        rt.anchorMax = a;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static Image AddImage(Transform parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null)
    {
        var rt = AddElement(parent, name, size, position, anchor);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>
    /// Anchors on opposite corners with a zero size delta make the element fill its parent. The
    /// generic type hands the caller's own type back for chaining.
    /// </summary>
    public static T Stretch<T>(T rt) where T : RectTransform
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    public static Button AddButton(Transform parent, string name, Vector2 size, Vector2 position, Action onClick)
    {
        var image = AddImage(parent, name, size, position);
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// The tolerance is inclusive, and NaN fails because a comparison with it is false.
    /// </summary>
    public static void AssertNear(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        AssertNear(expected.x, actual.x, tolerance);
        AssertNear(expected.y, actual.y, tolerance);
        AssertNear(expected.width, actual.width, tolerance);
        AssertNear(expected.height, actual.height, tolerance);
    }
}
