using System.Numerics;

namespace Snugfit.Engine.RaylibHost.Ui;

/// <summary>
/// Outlines of image shapes in the image's local space (y up), counter-clockwise, ready to be
/// fanned from their centre. Callers pass a buffer of at least <see cref="MaxPoints"/> points.
/// </summary>
internal static class UiGeometry
{
    public const int MaxCornerSegments = 24;
    public const int MaxEllipseSegments = 128;
    public const int MaxPoints = MaxEllipseSegments + 2;

    public static int Rectangle(in Rect r, Span<Vector2> pts)
    {
        pts[0] = new Vector2(r.xMin, r.yMin);
        pts[1] = new Vector2(r.xMax, r.yMin);
        pts[2] = new Vector2(r.xMax, r.yMax);
        pts[3] = new Vector2(r.xMin, r.yMax);
        return 4;
    }

    /// <summary>Segments for an arc of <paramref name="screenRadius"/> pixels that looks round.</summary>
    public static int ArcSegments(float screenRadius, int max) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(screenRadius, 0f)) * 2.5f), 3, max);

    public static int RoundedRectangle(in Rect r, float radius, int segments, Span<Vector2> pts)
    {
        radius = MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f);
        if (radius <= 0.01f) return Rectangle(r, pts);
        segments = Math.Clamp(segments, 1, MaxCornerSegments);
        int n = 0;
        // Corners counter-clockwise from the lower right: centre and start angle of each arc.
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.xMax - radius, r.yMin + radius),
            new(r.xMax - radius, r.yMax - radius),
            new(r.xMin + radius, r.yMax - radius),
            new(r.xMin + radius, r.yMin + radius),
        };
        for (int c = 0; c < 4; c++)
        {
            float start = -MathF.PI / 2f + c * MathF.PI / 2f;
            for (int s = 0; s <= segments; s++)
            {
                float a = start + s * (MathF.PI / 2f) / segments;
                pts[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    public static int Ellipse(in Rect r, int segments, Span<Vector2> pts)
    {
        segments = Math.Clamp(segments, 8, MaxEllipseSegments);
        var c = r.center;
        float rx = r.width * 0.5f, ry = r.height * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float a = s * MathF.Tau / segments;
            pts[s] = new Vector2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry);
        }
        return segments;
    }

    /// <summary>
    /// The part of an ellipse swept from the top by <paramref name="fill"/> of a turn, clockwise on
    /// screen unless <paramref name="clockwise"/> is false; the first point is the centre.
    /// </summary>
    public static int EllipseSector(in Rect r, float fill, bool clockwise, int segments, Span<Vector2> pts)
    {
        segments = Math.Clamp((int)MathF.Ceiling(segments * fill), 1, MaxEllipseSegments);
        var c = r.center;
        float rx = r.width * 0.5f, ry = r.height * 0.5f;
        float sweep = fill * MathF.Tau;
        int n = 0;
        pts[n++] = c;
        for (int s = 0; s <= segments; s++)
        {
            float a = sweep * s / segments;
            float x = MathF.Sin(a) * rx;
            pts[n++] = new Vector2(c.X + (clockwise ? x : -x), c.Y + MathF.Cos(a) * ry);
        }
        if (clockwise) pts[1..n].Reverse();
        return n;
    }

    /// <summary>The part of a rectangle swept from the top like <see cref="EllipseSector"/>; the first point is the centre.</summary>
    public static int RectangleSector(in Rect r, float fill, bool clockwise, Span<Vector2> pts)
    {
        var c = r.center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        float sweep = fill * MathF.Tau;
        float corner = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[4] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        int n = 0;
        pts[n++] = c;
        pts[n++] = Edge(c, hw, hh, 0f, clockwise);
        for (int i = 0; i < 4; i++)
            if (corners[i] < sweep) pts[n++] = Edge(c, hw, hh, corners[i], clockwise);
        pts[n++] = Edge(c, hw, hh, sweep, clockwise);
        if (clockwise) pts[1..n].Reverse();
        return n;
    }

    private static Vector2 Edge(Vector2 c, float hw, float hh, float angle, bool clockwise)
    {
        float dx = MathF.Sin(angle), dy = MathF.Cos(angle);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + (clockwise ? dx : -dx) * t, c.Y + dy * t);
    }
}
