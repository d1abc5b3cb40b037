using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// One graphic as it stands this frame: where it is on screen, its final colour and the clip it
/// is drawn and hit-tested under. Items come in draw order (back to front).
/// </summary>
public struct UiDrawItem
{
    public Graphic Graphic;

    /// <summary>The graphic's local space (y up, canvas units) to window pixels (y down).</summary>
    public Matrix3x2 LocalToScreen;

    /// <summary>Window pixels back to local space; valid only when <see cref="Invertible"/>.</summary>
    public Matrix3x2 ScreenToLocal;

    public bool Invertible;

    /// <summary>The graphic's rectangle in its local space.</summary>
    public Rect Rect;

    /// <summary>Graphic colour times its transition tint; alpha not yet multiplied by the groups.</summary>
    public Color Color;

    /// <summary>Product of the enclosing canvas groups' alphas.</summary>
    public float GroupAlpha;

    /// <summary>Clip region applied when drawing (-1: none). Graphics that are not maskable draw unclipped.</summary>
    public int DrawClip;

    /// <summary>Clip region applied to hit tests (-1: none); masks always limit hits.</summary>
    public int HitClip;

    /// <summary>False for a mask's own graphic when the mask hides it.</summary>
    public bool Visible;

    /// <summary>The graphic takes the pointer (raycast target, not blocked by a canvas group).</summary>
    public bool Raycastable;

    /// <summary>Canvas units to pixels of the canvas the graphic belongs to.</summary>
    public float PixelScale;

    public readonly Color FinalColor => new(Color.r, Color.g, Color.b, Color.a * GroupAlpha);
}
