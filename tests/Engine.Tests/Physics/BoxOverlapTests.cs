using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// Trigger volumes settle box-against-box overlaps by separating axes where the answer is clear,
/// and ask Jitter's narrow-phase test otherwise: every answer the quick test gives must be Jitter's.
/// </summary>
public class BoxOverlapTests
{
    private static bool JitterOverlap(RigidBodyShape a, RigidBodyShape b, JQuaternion qa, JQuaternion qb, JVector pa, JVector pb) =>
        NarrowPhase.Overlap(a, b, in qa, in qb, in pa, in pb);

    // The quick test's answer, or null where it leaves the pair to Jitter.
    private static bool? QuickOverlap(RigidBodyShape a, RigidBodyShape b, JQuaternion qa, JQuaternion qb, JVector pa, JVector pb)
    {
        Assert.True(BoxOverlap.TryGetBox(a, in qa, in pa, out var boxA));
        Assert.True(BoxOverlap.TryGetBox(b, in qb, in pb, out var boxB));
        return BoxOverlap.Test(in boxA, in boxB) switch
        {
            BoxOverlap.Answer.Apart => false,
            BoxOverlap.Answer.Overlapping => true,
            _ => null,
        };
    }

    private static JQuaternion RandomTurn(System.Random random)
    {
        var q = new Quaternion((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1,
            (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
        return Quaternion.Normalize(q).ToJ();
    }

    // A quarter turn about some axes, sometimes nudged a little: the poses of boxes on a table and in slots.
    private static JQuaternion SquareTurn(System.Random random)
    {
        var q = Quaternion.CreateFromYawPitchRoll(random.Next(4) * MathF.PI / 2, random.Next(4) * MathF.PI / 2, random.Next(4) * MathF.PI / 2);
        if (random.Next(3) == 0)
            q = Quaternion.Normalize(q * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), (float)random.NextDouble() * 0.02f - 0.01f));
        return q.ToJ();
    }

    private static RigidBodyShape RandomBox(System.Random random, bool offset)
    {
        var size = new JVector(0.05f + (float)random.NextDouble() * 1.2f, 0.05f + (float)random.NextDouble() * 1.2f, 0.05f + (float)random.NextDouble() * 1.2f);
        var box = new BoxShape(size);
        if (!offset) return box;
        var turn = JMatrix.CreateFromQuaternion(random.Next(2) == 0 ? RandomTurn(random) : SquareTurn(random));
        var shift = new JVector((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
        return new TransformedShape(box, shift, turn);
    }

    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(2, true, false, false)]
    [InlineData(3, true, true, false)]
    [InlineData(4, false, false, true)]
    [InlineData(5, true, true, true)]
    public void Every_answer_it_gives_on_random_poses_is_jitters(int seed, bool offsetA, bool offsetB, bool square)
    {
        var random = new System.Random(seed);
        int decided = 0, overlapping = 0, unsure = 0, boundsApart = 0;
        for (int i = 0; i < 4000; i++)
        {
            var a = RandomBox(random, offsetA);
            var b = RandomBox(random, offsetB);
            var qa = square ? SquareTurn(random) : RandomTurn(random);
            var qb = square ? SquareTurn(random) : RandomTurn(random);
            var pa = new JVector((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            var pb = new JVector((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            bool jitter = JitterOverlap(a, b, qa, qb, pa, pb);
            // The shapes' world boxes apart: the pass answers "apart" before either test.
            a.CalculateBoundingBox(in qa, in pa, out var boundsA);
            b.CalculateBoundingBox(in qb, in pb, out var boundsB);
            if (BoxOverlap.BoundsApart(in boundsA, in boundsB))
            {
                boundsApart++;
                Assert.False(jitter, $"pose {i}: bounds apart, Jitter finds an overlap");
            }
            var quick = QuickOverlap(a, b, qa, qb, pa, pb);
            if (quick == null)
            {
                unsure++;
                continue;
            }
            Assert.True(quick == jitter, $"pose {i}: quick {quick}, Jitter {jitter}");
            decided++;
            if (jitter) overlapping++;
        }
        // Both answers come up often, and almost every pair is settled without Jitter.
        Assert.InRange(overlapping, decided / 10, decided - decided / 10);
        Assert.True(unsure < 40, $"{unsure} of 4000 left to Jitter");
        Assert.True(boundsApart > 200, $"bounds apart in only {boundsApart} of 4000");
    }

    // Boxes side by side along an axis, a gap between them (negative: sunk in), both square to the
    // world or both turned alike, as a slot volume beside a wall or a box on the table.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1e-6f, false)]
    [InlineData(-1e-6f, false)]
    [InlineData(5e-5f, false)]
    [InlineData(-5e-5f, false)]
    [InlineData(1e-3f, false)]
    [InlineData(-1e-3f, false)]
    [InlineData(0.05f, false)]
    [InlineData(-0.05f, false)]
    [InlineData(0f, true)]
    [InlineData(1e-3f, true)]
    [InlineData(-1e-3f, true)]
    [InlineData(0.05f, true)]
    [InlineData(-0.05f, true)]
    public void Faces_at_and_near_touching_give_jitters_answer_or_none(float gap, bool turned)
    {
        var q = turned ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 0.7f).ToJ() : JQuaternion.Identity;
        var along = JVector.Transform(JVector.UnitY, q);
        var a = new BoxShape(new JVector(1.2f, 0.1f, 0.8f));
        var b = new BoxShape(new JVector(0.3f, 0.4f, 0.3f));
        for (int slide = -4; slide <= 4; slide++)
        {
            // Slid along the face, out past its edge on the last steps.
            var side = JVector.Transform(new JVector(slide * 0.2f, 0f, slide * 0.1f), q);
            var pa = new JVector(0.1f, 0.7f, -0.2f);
            var pb = pa + along * (0.05f + 0.2f + gap) + side;
            bool jitter = JitterOverlap(a, b, q, q, pa, pb);
            var quick = QuickOverlap(a, b, q, q, pa, pb);
            if (quick != null) Assert.Equal(jitter, quick.Value);
            a.CalculateBoundingBox(in q, in pa, out var boundsA);
            b.CalculateBoundingBox(in q, in pb, out var boundsB);
            if (BoxOverlap.BoundsApart(in boundsA, in boundsB)) Assert.False(jitter);
            // Clear cases are settled: well apart, or sunk in well inside the face.
            if (MathF.Abs(gap) >= 1e-3f && MathF.Abs(slide) <= 2) Assert.NotNull(quick);
        }
    }

    [Fact]
    public void Edges_crossing_near_touching_give_jitters_answer_or_none()
    {
        // Two bars crossed at right angles, one above the other: only the edge-against-edge axis parts them.
        var a = new BoxShape(new JVector(2f, 0.2f, 0.2f));
        var b = new BoxShape(new JVector(0.2f, 0.2f, 2f));
        var qa = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4).ToJ();
        var qb = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4).ToJ();
        float touching = 0.1f * MathF.Sqrt(2f) * 2f;
        foreach (float gap in new[] { -0.05f, -1e-3f, -1e-5f, 0f, 1e-5f, 1e-3f, 0.05f })
        {
            var pb = new JVector(0f, touching + gap, 0f);
            bool jitter = JitterOverlap(a, b, qa, qb, JVector.Zero, pb);
            var quick = QuickOverlap(a, b, qa, qb, JVector.Zero, pb);
            if (quick != null) Assert.Equal(jitter, quick.Value);
            if (MathF.Abs(gap) >= 1e-3f) Assert.Equal(gap < 0f, quick);
        }
    }

    [Fact]
    public void Shapes_other_than_boxes_are_left_to_jitter()
    {
        var q = JQuaternion.Identity;
        Assert.False(BoxOverlap.TryGetBox(new SphereShape(0.5f), in q, JVector.Zero, out _));
        Assert.False(BoxOverlap.TryGetBox(new CapsuleShape(0.2f, 0.5f), in q, JVector.Zero, out _));
        Assert.False(BoxOverlap.TryGetBox(new TransformedShape(new SphereShape(0.5f), JVector.UnitX, JMatrix.Identity), in q, JVector.Zero, out _));
        // A stretched offset is no longer a box.
        var stretch = JMatrix.Identity;
        stretch.M11 = 2f;
        Assert.False(BoxOverlap.TryGetBox(new TransformedShape(new BoxShape(1f), JVector.Zero, stretch), in q, JVector.Zero, out _));
    }
}
