using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Snugfit.Engine;

/// <summary>
/// A quick overlap test of two boxes (a trigger volume and what it may hold are boxes, plain or
/// offset in their body) by separating axes: the face normals of both and the cross products of
/// their edges. It answers only where the answer is clear by a margin, the boxes apart or one
/// sunk into the other along every axis; near touching, and for any other shape, the caller asks
/// Jitter's own test, so the answers are Jitter's.
/// </summary>
internal static class BoxOverlap
{
    internal enum Answer { Apart, Overlapping, Unsure }

    /// <summary>A box in world space: its centre, unit axes and half sizes along them.</summary>
    internal readonly struct OrientedBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        public readonly Vector3 Center = center;
        public readonly Vector3 AxisX = axisX;
        public readonly Vector3 AxisY = axisY;
        public readonly Vector3 AxisZ = axisZ;
        public readonly Vector3 Half = half;
    }

    // Gaps and depths closer to zero than this (metres, plus a share of the boxes' size) are left to Jitter.
    private const float AbsoluteMargin = 1e-4f;
    private const float RelativeMargin = 1e-4f;

    // Cross products of edges this close to parallel name no axis; the face normals cover them.
    private const float ParallelLengthSquared = 1e-10f;

    /// <summary>The world box of a box shape on a body at this pose; false for any other shape.</summary>
    public static bool TryGetBox(RigidBodyShape shape, in JQuaternion orientation, in JVector position, out OrientedBox box)
    {
        box = default;
        Vector3 ax, ay, az, center;
        JVector size;
        if (shape is BoxShape plain)
        {
            size = plain.Size;
            ax = JVector.Transform(JVector.UnitX, orientation).ToV();
            ay = JVector.Transform(JVector.UnitY, orientation).ToV();
            az = JVector.Transform(JVector.UnitZ, orientation).ToV();
            center = position.ToV();
        }
        else if (shape is TransformedShape { OriginalShape: BoxShape inner } offset)
        {
            size = inner.Size;
            var m = offset.Transformation;
            ax = JVector.Transform(JVector.Transform(JVector.UnitX, m), orientation).ToV();
            ay = JVector.Transform(JVector.Transform(JVector.UnitY, m), orientation).ToV();
            az = JVector.Transform(JVector.Transform(JVector.UnitZ, m), orientation).ToV();
            // Only a turn keeps a box a box; a scaled or sheared offset is left to Jitter.
            if (!IsUnit(ax) || !IsUnit(ay) || !IsUnit(az) || MathF.Abs(Vector3.Dot(ax, ay)) > 1e-4f ||
                MathF.Abs(Vector3.Dot(ay, az)) > 1e-4f || MathF.Abs(Vector3.Dot(az, ax)) > 1e-4f) return false;
            center = (JVector.Transform(offset.Translation, orientation) + position).ToV();
        }
        else return false;
        box = new OrientedBox(center, ax, ay, az, size.ToV() * 0.5f);
        return true;
    }

    private static bool IsUnit(Vector3 v) => MathF.Abs(v.LengthSquared() - 1f) <= 1e-4f;

    /// <summary>Apart or overlapping where clear by the margin; unsure near touching.</summary>
    public static Answer Test(in OrientedBox a, in OrientedBox b)
    {
        float margin = AbsoluteMargin + RelativeMargin * MathF.Max(Largest(a.Half), Largest(b.Half));
        var d = b.Center - a.Center;
        // The least depth over all axes tried: a gap (negative) on any axis means apart.
        float least = float.PositiveInfinity;
        ReadOnlySpan<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        ReadOnlySpan<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        for (int i = 0; i < 3; i++)
        {
            float depth = Depth(axesA[i], 1f, d, in a, in b);
            if (depth < -margin) return Answer.Apart;
            least = MathF.Min(least, depth);
            depth = Depth(axesB[i], 1f, d, in a, in b);
            if (depth < -margin) return Answer.Apart;
            least = MathF.Min(least, depth);
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                float lengthSquared = axis.LengthSquared();
                if (lengthSquared < ParallelLengthSquared) continue;
                float depth = Depth(axis, MathF.Sqrt(lengthSquared), d, in a, in b);
                if (depth < -margin) return Answer.Apart;
                least = MathF.Min(least, depth);
            }
        }
        return least > margin ? Answer.Overlapping : Answer.Unsure;
    }

    // How far the two boxes' shadows on the axis overlap (negative: the gap between them), in metres.
    private static float Depth(Vector3 axis, float length, Vector3 d, in OrientedBox a, in OrientedBox b)
    {
        float ra = Radius(axis, in a);
        float rb = Radius(axis, in b);
        return (ra + rb - MathF.Abs(Vector3.Dot(d, axis))) / length;
    }

    private static float Radius(Vector3 axis, in OrientedBox box) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) +
        box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) +
        box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    private static float Largest(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
