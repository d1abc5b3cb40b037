using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// A coloured shape or a sprite stretched over the element's rectangle. Without a sprite the image
/// is a flat <see cref="shape"/>; with one the sprite is tinted by <see cref="Graphic.color"/>.
/// A filled image shows only <see cref="fillAmount"/> of itself, horizontally, vertically or as a
/// clockwise sweep from the top.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple = 0, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 4 }

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Type _type = Type.Simple;
    [SerializeField] private ImageShape _shape = ImageShape.Rectangle;
    [SerializeField] private float _cornerRadius = 24f;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Horizontal;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private bool _preserveAspect;

    public Sprite? sprite { get => _sprite; set => _sprite = value; }
    public Type type { get => _type; set => _type = value; }
    public ImageShape shape { get => _shape; set => _shape = value; }

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRectangle"/>, in canvas units.</summary>
    public float cornerRadius { get => _cornerRadius; set => _cornerRadius = MathF.Max(0f, value); }

    public FillMethod fillMethod { get => _fillMethod; set => _fillMethod = value; }
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: the sweep starts at the top.</summary>
    public int fillOrigin { get => _fillOrigin; set => _fillOrigin = value; }

    public bool fillClockwise { get => _fillClockwise; set => _fillClockwise = value; }

    /// <summary>Keep a sprite's aspect by fitting it inside the rectangle (needs the texture size from the renderer).</summary>
    public bool preserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    /// <summary>Effective fill (1 unless the image is filled).</summary>
    public float effectiveFill => _type == Type.Filled ? Mathf.Clamp01(_fillAmount) : 1f;

    /// <summary>
    /// The part of <paramref name="rect"/> a horizontal or vertical fill leaves visible, and the
    /// matching fraction range (0..1 along each axis) of the picture.
    /// </summary>
    public Rect FilledRect(Rect rect, out Vector2 uvMin, out Vector2 uvMax)
    {
        uvMin = Vector2.Zero;
        uvMax = Vector2.One;
        float f = effectiveFill;
        if (f >= 1f || _fillMethod == FillMethod.Radial360) return rect;
        if (_fillMethod == FillMethod.Horizontal)
        {
            float w = rect.width * f;
            if (_fillOrigin == 1)
            {
                uvMin.X = 1f - f;
                return new Rect(rect.xMax - w, rect.y, w, rect.height);
            }
            uvMax.X = f;
            return new Rect(rect.x, rect.y, w, rect.height);
        }
        float h = rect.height * f;
        // uv y runs down the picture (texture rows), local y runs up.
        if (_fillOrigin == 1)
        {
            uvMax.Y = f;
            return new Rect(rect.x, rect.yMax - h, rect.width, h);
        }
        uvMin.Y = 1f - f;
        return new Rect(rect.x, rect.y, rect.width, h);
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint, Rect rect)
    {
        if (_shape != ImageShape.Circle || rect.width <= 0 || rect.height <= 0) return true;
        // Round buttons should not take presses in their empty corners.
        var c = rect.center;
        float dx = (localPoint.X - c.X) / (rect.width * 0.5f), dy = (localPoint.Y - c.Y) / (rect.height * 0.5f);
        return dx * dx + dy * dy <= 1f;
    }
}
