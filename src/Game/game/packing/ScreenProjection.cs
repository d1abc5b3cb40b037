using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Helpers;

/// <summary>
/// What the screen shows of an object: its world bounds projected through the active camera at the
/// window's size (pixels from the top-left, the same in a headless run, where nothing is drawn), and
/// whether that is enough to see it: an object is hidden when less than <see cref="VisibleShareNeeded"/>
/// of its projected bounds lies inside the window below the level label.
/// </summary>
public static class ScreenProjection
{
    public const float VisibleShareNeeded = 0.8f;

    /// <summary>Bottom edge of the level label at the canvas's reference height (1920): it hangs 130 from the top, 120 tall.</summary>
    public const float LevelLabelBottomReference = 190f;
    public const float ReferenceHeight = 1920f;

    private static readonly Vector3[] Corners = new Vector3[8];

    /// <summary>
    /// The screen rectangle around the eight corners of <paramref name="world"/> seen by
    /// <paramref name="camera"/> in a window of the given size; null when any corner is behind it.
    /// </summary>
    public static Rect? Project(Bounds world, Camera camera, int width, int height)
    {
        var min = world.min;
        var max = world.max;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var v = camera.WorldToViewportPoint(corner);
            if (v.Z <= 0f) return null;
            float sx = v.X * width, sy = v.Y * height;
            x0 = MathF.Min(x0, sx); y0 = MathF.Min(y0, sy);
            x1 = MathF.Max(x1, sx); y1 = MathF.Max(y1, sy);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The projection through the main camera at the current window size.</summary>
    public static Rect? Project(Bounds world)
    {
        var cam = Camera.main;
        return cam == null ? null : Project(world, cam, Screen.width, Screen.height);
    }

    /// <summary>The window point where a world point shows, or null behind the camera.</summary>
    public static Vector2? ProjectPoint(Vector3 world, Camera camera, int width, int height)
    {
        var v = camera.WorldToViewportPoint(world);
        if (v.Z <= 0f) return null;
        return new Vector2(v.X * width, v.Y * height);
    }

    /// <summary>The bottom edge of the level label in a window of this height, pixels from the top.</summary>
    public static float LevelLabelBottom(int height) => LevelLabelBottomReference * height / ReferenceHeight;

    /// <summary>The part of the window where play can be seen: below the level label, inside the edges.</summary>
    public static Rect PlayArea(int width, int height) => Rect.MinMaxRect(0f, LevelLabelBottom(height), width, height);

    /// <summary>The share (0 to 1) of a projected rectangle that lies inside the play area.</summary>
    public static float VisibleShare(Rect projected, int width, int height)
    {
        float area = projected.width * projected.height;
        if (!(area > 0f)) return PlayArea(width, height).Contains(projected.center) ? 1f : 0f;
        var inside = Rect.Intersect(projected, PlayArea(width, height));
        return Math.Clamp(inside.width * inside.height / area, 0f, 1f);
    }

    /// <summary>Hidden: behind the camera, or less than the needed share inside the play area.</summary>
    public static bool IsHidden(Rect? projected, int width, int height) =>
        projected is not { } r || VisibleShare(r, width, height) < VisibleShareNeeded;

    /// <summary>Whether a projected rectangle lies wholly inside the play area (a framing check).</summary>
    public static bool IsFullyShown(Rect projected, int width, int height)
    {
        var area = PlayArea(width, height);
        return projected.xMin >= area.xMin && projected.xMax <= area.xMax && projected.yMin >= area.yMin && projected.yMax <= area.yMax;
    }
}
