/*
 * Measures where things appear in the window, so that tests can compare places on screen. Of
 * projects an object's meshes and OfUi takes the bounds of an interface element; both give pixels,
 * so the results can be compared by overlap or distance.
 */
using System.Numerics;
using Game.Scripts.Helpers;
using Snugfit.Engine;

namespace Game.Tests.Feedback;

/// <summary>A window rectangle in pixels (y down).</summary>
internal readonly record struct ScreenRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public float Area => MathF.Max(0, MaxX - MinX) * MathF.Max(0, MaxY - MinY);

    /// <summary>
    /// The right and bottom edges are outside, so two rectangles that share an edge never both hold
    /// the same pixel.
    /// </summary>
    public bool Contains(int x, int y) => x >= MinX && x < MaxX && y >= MinY && y < MaxY;

    public float Overlap(ScreenRect o)
    {
        float w = MathF.Min(MaxX, o.MaxX) - MathF.Max(MinX, o.MinX);
        float h = MathF.Min(MaxY, o.MaxY) - MathF.Max(MinY, o.MinY);
        return w > 0 && h > 0 ? w * h : 0f;
    }

    public float DistanceTo(ScreenRect o)
    {
        // The gap on an axis is 0 where the rectangles overlap on it. Gaps of 3 across and 4 down
        // give a distance of 5.
        float dx = MathF.Max(0, MathF.Max(o.MinX - MaxX, MinX - o.MaxX));
        float dy = MathF.Max(0, MathF.Max(o.MinY - MaxY, MinY - o.MaxY));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Where the object's meshes show in the window.</summary>
    public static ScreenRect Of(SceneObject o)
    {
        // Starts inside out, so the first projected corner sets both ends. If no corner can be
        // projected it stays that way, and Area gives 0.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.TryGetWorldBounds(out var lo, out var hi)) continue;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                if (PackingBoard.ScreenPointOf(c) is not { } p) continue;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return new ScreenRect(min.X, min.Y, max.X, max.Y);
    }

    public static ScreenRect OfUi(RectTransform rt)
    {
        var r = rt.GetScreenBounds();
        return new ScreenRect(r.xMin, r.yMin, r.xMax, r.yMax);
    }
}
