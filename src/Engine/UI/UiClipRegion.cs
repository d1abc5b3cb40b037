using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>A mask's rectangle: exact (rotated) for hit tests, as window-pixel bounds for scissoring.</summary>
public struct UiClipRegion
{
    public Matrix3x2 ScreenToLocal;
    public bool Invertible;
    public Rect Rect;

    /// <summary>The enclosing mask's region, or -1.</summary>
    public int Parent;

    /// <summary>Window-pixel bounds of this region intersected with every enclosing one.</summary>
    public Rect ScreenBounds;
}
