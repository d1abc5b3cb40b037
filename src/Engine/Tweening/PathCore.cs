/*
 * Carries a transform along a polyline, sampled once in Startup from its current place and the
 * way-points. Startup also records the distance travelled at each sample, and Evaluate searches
 * those distances to turn progress into a point. Render eases the time, asks Evaluate for the
 * point, pins one axis in the 2D modes and writes the position. Way-points or settings changed
 * after Startup do not alter the samples already taken.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Moves a transform along way-points starting from where it stands, at constant speed along the
/// path (the ease shapes the progress, not the speed per segment). Curved paths are sampled
/// <see cref="Resolution"/> times per segment.
/// </summary>
internal sealed class PathCore : TweenCore
{
    internal Transform? Transform;
    internal bool Local;
    internal PathType Type;
    internal PathMode Mode = PathMode.Full3D;
    internal int Resolution = 10;
    internal readonly List<Vector3> Waypoints = new(8);
    private readonly List<Vector3> _samples = new(16);
    private readonly List<float> _lengths = new(16);
    private Vector3 _start;

    protected override void Startup()
    {
        _start = Local ? Transform!.localPosition : Transform!.position;
        _samples.Clear();
        _lengths.Clear();
        // The start counts as point 0. A single way-point therefore gives two points and a
        // straight line, even for a curved path.
        int count = Waypoints.Count + 1;
        if (Type == PathType.Linear || count < 3)
        {
            for (int i = 0; i < count; i++) _samples.Add(Point(i));
        }
        else
        {
            int res = Math.Max(1, Resolution);
            _samples.Add(Point(0));
            for (int seg = 0; seg < count - 1; seg++)
            {
                // The curve needs a neighbour on each side, so the first and last points stand in
                // for their own missing neighbours. k starts at 1 because the previous segment
                // already added the shared point: 4 points at resolution 10 give 1 + 3 * 10 = 31
                // samples.
                var p0 = Point(Math.Max(seg - 1, 0));
                var p1 = Point(seg);
                var p2 = Point(seg + 1);
                var p3 = Point(Math.Min(seg + 2, count - 1));
                for (int k = 1; k <= res; k++) _samples.Add(CatmullRom(p0, p1, p2, p3, k / (float)res));
            }
        }
        // Entry i holds the distance from the start to sample i. Both lists must keep the same
        // length, and the distances never decrease, which the search in Evaluate depends on.
        float total = 0f;
        _lengths.Add(0f);
        for (int i = 1; i < _samples.Count; i++)
        {
            total += Vector3.Distance(_samples[i - 1], _samples[i]);
            _lengths.Add(total);
        }
    }

    /// <summary>
    /// Relative way-points are offsets from the start, not from each other: from x = 1, offsets 2
    /// and 5 give 3 and 6.
    /// </summary>
    private Vector3 Point(int index) =>
        index == 0 ? _start : Relative ? _start + Waypoints[index - 1] : Waypoints[index - 1];

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1, so neighbouring segments join; p0 and p3 only bend the
    /// curve between them.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    protected override void Render(int cycle, double position, int previousCycle, bool callbacks)
    {
        float e = EasedAt(cycle, position, out _);
        // Curves that overshoot, such as Back, are held at the ends of the path, as there are no
        // samples beyond them.
        var p = Evaluate(Math.Clamp(e, 0f, 1f));
        if (Mode == PathMode.TopDown2D) p.Y = _start.Y;
        else if (Mode == PathMode.Sidescroller2D) p.Z = _start.Z;
        if (Local) Transform!.localPosition = p;
        else Transform!.position = p;
    }

    private Vector3 Evaluate(float t)
    {
        int n = _samples.Count;
        if (n == 1) return _samples[0];
        float total = _lengths[n - 1];
        // A path whose points all coincide has no length to divide up, so it stays on its last
        // sample.
        if (total <= 0f || t >= 1f) return _samples[n - 1];
        float d = t * total;
        int lo = 0, hi = n - 1;
        // Narrows down to the segment holding d, keeping the distance at lo no greater than d.
        // With distances 0, 3, 10 and t = 0.5, d is 5, lo ends at 1, hi at 2, and u is 2/7.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float u = span > 0f ? (d - _lengths[lo]) / span : 0f;
        return Vector3.Lerp(_samples[lo], _samples[hi], u);
    }

    internal override void Recycle()
    {
        Transform = null;
        Local = false;
        Type = PathType.Linear;
        Mode = PathMode.Full3D;
        Resolution = 10;
        // Clearing the lists keeps their capacity, so a reused core can sample a path of similar
        // size without allocating.
        Waypoints.Clear();
        _samples.Clear();
        _lengths.Clear();
        ResetBase();
        TweenPool<PathCore>.Return(this);
    }
}
