/*
 * Counts the pixels by which two pictures differ inside a window region, so that a test can tell
 * whether something drawn there changed.
 */
using EndToEnd.Tests;

namespace Game.Tests.Feedback;

internal static class PixelCompare
{
    /// <summary>Pixels inside <paramref name="region"/> (and in none of <paramref name="ignore"/>) that differ clearly between two pictures.</summary>
    public static int Differing(PngImage a, PngImage b, ScreenRect region, params ScreenRect[] ignore)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)region.MinY); y < Math.Min(a.Height, (int)region.MaxY); y++)
            for (int x = Math.Max(0, (int)region.MinX); x < Math.Min(a.Width, (int)region.MaxX); x++)
            {
                bool skip = false;
                foreach (var r in ignore) skip |= r.Contains(x, y);
                if (skip) continue;
                // Both pictures are read with the width of the first, so they must be equally
                // wide. The fourth value of a pixel is not compared.
                int i = (y * a.Width + x) * 4;
                int d = Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
                // Channel differences of 10, 10 and 10 add up to 30 and do not count; 11, 10 and
                // 10 do.
                if (d > 30) n++;
            }
        return n;
    }
}
