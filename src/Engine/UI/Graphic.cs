using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. <see cref="color"/> is the authored colour (what colour
/// tweens fade); <see cref="tintColor"/> is a second multiplier owned by selectable transitions, so a
/// button's hover tint never fights a fade. A graphic with <see cref="raycastTarget"/> takes the
/// pointer over its rectangle, whatever its alpha (an invisible full-screen image catches touches).
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private bool _maskable = true;

    public virtual Color color { get => _color; set => _color = value; }

    public bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>When false the graphic is drawn outside its masks (hit tests still respect them).</summary>
    public bool maskable { get => _maskable; set => _maskable = value; }

    /// <summary>Transition multiplier (button states); white when nothing tints the graphic.</summary>
    public Color tintColor { get; set; } = Color.white;

    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException($"'{name}' needs a RectTransform (create it with SceneObject.CreateUI)");

    /// <summary>The nearest enabled canvas above (or on) this graphic's object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var comps = t.gameObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && c.enabled && !c.IsDestroyed) return c;
            }
            return null;
        }
    }

    /// <summary>Pixels per canvas unit where this graphic is drawn (1 outside a canvas).</summary>
    public float pixelScale => canvas?.scaleFactor ?? 1f;

    /// <summary>Fine hit test inside the rectangle; the rectangle itself is always tested first.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint, Rect rect) => true;

    /// <summary>Called when the draw list placed this graphic (layout caches refresh here).</summary>
    internal virtual void OnLaidOut(in Rect rect, float pixelScale) { }
}
