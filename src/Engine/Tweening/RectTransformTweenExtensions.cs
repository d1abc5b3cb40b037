/*
 * Starts tweens of a rectangle's anchored position or size. The public methods only choose the
 * property, the axis mask and the end value; Anchor then spawns a core from the current tween
 * system, fills it in and wraps it in a handle. The rectangle is passed as both owner and target
 * of the tween.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>Tweens of a UI rectangle's anchored position and size.</summary>
public static class RectTransformTweenExtensions
{
    private static Tween Anchor(RectTransform t, Vector2Core.Property prop, byte axes, Vector2 end, float duration, bool snapping)
    {
        // Checked before spawning, so a null rectangle throws without taking a core.
        ArgumentNullException.ThrowIfNull(t);
        var c = TweenSystem.Current.Spawn<Vector2Core>(duration);
        c.Rect = t;
        c.Prop = prop;
        c.Axes = axes;
        c.EndValue = end;
        c.Snapping = snapping;
        c.SetOwnerTarget(t, t);
        return new Tween(c);
    }

    public static Tween DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Anchor(t, Vector2Core.Property.AnchoredPosition, Vector2Core.AllAxes, endValue, duration, snapping);
    /// <summary>
    /// Mask 1 stands for X, and the 0 given for Y is only a filler.
    /// </summary>
    public static Tween DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Anchor(t, Vector2Core.Property.AnchoredPosition, 1, new Vector2(endValue, 0), duration, snapping);
    /// <summary>
    /// Mask 2 stands for Y, with the filler in X.
    /// </summary>
    public static Tween DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Anchor(t, Vector2Core.Property.AnchoredPosition, 2, new Vector2(0, endValue), duration, snapping);
    public static Tween DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Anchor(t, Vector2Core.Property.SizeDelta, Vector2Core.AllAxes, endValue, duration, snapping);
}
