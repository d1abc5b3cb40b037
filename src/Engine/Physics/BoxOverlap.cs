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

    // Cross products of edges this close to parallel (under a microradian) are left out: what such
    // an axis could show beyond the face normals is far below the margin.
    private const float ParallelLengthSquared = 1e-12f;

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
        // B's axes in A's frame (r[3i + j] = a_i . b_j) and the centres' offset in A's frame.
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        ReadOnlySpan<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        ReadOnlySpan<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        ReadOnlySpan<float> ha = [a.Half.X, a.Half.Y, a.Half.Z];
        ReadOnlySpan<float> hb = [b.Half.X, b.Half.Y, b.Half.Z];
        var d = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(d, a.AxisX), Vector3.Dot(d, a.AxisY), Vector3.Dot(d, a.AxisZ)];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(axesA[i], axesB[j]);
                r[3 * i + j] = v;
                abs[3 * i + j] = MathF.Abs(v);
            }
        // The least depth over the axes tried: a gap (negative depth) on any axis means apart.
        float least = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float depth = ha[i] + hb[0] * abs[3 * i] + hb[1] * abs[3 * i + 1] + hb[2] * abs[3 * i + 2] - MathF.Abs(t[i]);
            if (depth < -margin) return Answer.Apart;
            least = MathF.Min(least, depth);
        }
        for (int j = 0; j < 3; j++)
        {
            float distance = MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]);
            float depth = ha[0] * abs[j] + ha[1] * abs[3 + j] + ha[2] * abs[6 + j] + hb[j] - distance;
            if (depth < -margin) return Answer.Apart;
            least = MathF.Min(least, depth);
        }
        // Edge against edge: the axis a_i x b_j, written in A's frame from b_j's components there;
        // each shadow is measured on it directly, so a short axis (near-parallel edges) stays exact.
        Span<float> axis = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                // e_i x (r_0j, r_1j, r_2j): component i is zero.
                axis[i] = 0f;
                axis[i1] = -r[3 * i2 + j];
                axis[i2] = r[3 * i1 + j];
                float lengthSquared = axis[i1] * axis[i1] + axis[i2] * axis[i2];
                if (lengthSquared < ParallelLengthSquared) continue;
                float ra = ha[i1] * MathF.Abs(axis[i1]) + ha[i2] * MathF.Abs(axis[i2]);
                float rb = 0f;
                for (int k = 0; k < 3; k++)
                    rb += hb[k] * MathF.Abs(axis[i1] * r[3 * i1 + k] + axis[i2] * r[3 * i2 + k]);
                float distance = MathF.Abs(axis[i1] * t[i1] + axis[i2] * t[i2]);
                float depth = (ra + rb - distance) / MathF.Sqrt(lengthSquared);
                if (depth < -margin) return Answer.Apart;
                least = MathF.Min(least, depth);
            }
        }
        return least > margin ? Answer.Overlapping : Answer.Unsure;
    }

    private static float Largest(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>
    /// Whether two world-aligned boxes (each around a shape) leave a gap wider than a millimetre on
    /// some axis: the shapes inside are then apart by over a millimetre, where both this test and
    /// Jitter's find them apart.
    /// </summary>
    public static bool BoundsApart(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X + BoundsGap < b.Min.X || b.Max.X + BoundsGap < a.Min.X ||
        a.Max.Y + BoundsGap < b.Min.Y || b.Max.Y + BoundsGap < a.Min.Y ||
        a.Max.Z + BoundsGap < b.Min.Z || b.Max.Z + BoundsGap < a.Min.Z;

    private const float BoundsGap = 1e-3f;
}
