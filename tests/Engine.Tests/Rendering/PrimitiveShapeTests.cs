/*
 * Checks the geometry and caching of the meshes that MeshPrimitives builds. Three theories run
 * over the same Shapes table and test size, winding and normal direction, so a new primitive gets
 * all three checks by adding a row. The facts after them cover what single rows cannot: shared
 * instances, rounding, clamping and unusable sizes. Sizes are full extents and shapes are centred
 * on the origin.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class PrimitiveShapeTests
{
    /// <summary>
    /// Each row is type, full size and corner radius; the radius matters only for the rounded box.
    /// The plane has height 0, and the torus row means an outer width of 2 with a tube 0.5 thick.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3, float> Shapes => new()
    {
        { PrimitiveType.Box, new Vector3(2f, 1f, 0.5f), 0f },
        { PrimitiveType.Sphere, new Vector3(1.2f, 1.2f, 1.2f), 0f },
        { PrimitiveType.Capsule, new Vector3(0.6f, 2f, 0.6f), 0f },
        { PrimitiveType.Cylinder, new Vector3(1f, 0.4f, 1f), 0f },
        { PrimitiveType.Plane, new Vector3(3f, 0f, 2f), 0f },
        { PrimitiveType.RoundedBox, new Vector3(1.5f, 0.6f, 1f), 0.2f },
        { PrimitiveType.Cone, new Vector3(0.8f, 1.5f, 0.8f), 0f },
        { PrimitiveType.Torus, new Vector3(2f, 0.5f, 2f), 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_fills_the_box_it_was_asked_for(PrimitiveType type, Vector3 size, float radius)
    {
        var mesh = MeshPrimitives.Create(type, size, radius);

        AssertNear(size, mesh.boundsSize, 0.01f);
        AssertNear(Vector3.Zero, mesh.boundsCenter, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_face_the_way_their_normals_point(PrimitiveType type, Vector3 size, float radius)
    {
        var mesh = MeshPrimitives.Create(type, size, radius);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;

        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        Assert.True(mesh.triangleCount >= 2);
        // The length is checked with a small margin because normalised floats are seldom exactly
        // 1.
        Assert.All(n, normal => Assert.InRange(normal.Length(), 0.999f, 1.001f));
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, and its length is twice the triangle's area, so zero means a
            // degenerate triangle.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.LengthSquared() > 0f, $"{type}: triangle {i / 3} has no area");
            // The three corner normals are summed because on curved parts each one leans away from
            // the face; only their common direction has to agree with the winding.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{type}: triangle {i / 3} is wound against its normals");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Normals_point_out_of_the_shape(PrimitiveType type, Vector3 size, float radius)
    {
        var mesh = MeshPrimitives.Create(type, size, radius);
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            // For the torus row the ring's centre line has radius (2 - 0.5) / 2 = 0.75, and the
            // nearest point on it serves as the inside. A point on the Y axis has no such
            // direction, and normalising a zero vector would give NaN, so it falls back to the
            // origin.
            var p = mesh.vertices[i];
            // A ring's inside is its tube, not the middle of the ring.
            var inside = type == PrimitiveType.Torus && (p.X != 0 || p.Z != 0)
                ? Vector3.Normalize(new Vector3(p.X, 0, p.Z)) * ((size.X - size.Y) * 0.5f)
                : Vector3.Zero;
            // A flat plane has no inside, so a point one unit below each vertex stands in for it,
            // which requires the normals to point up.
            if (type == PrimitiveType.Plane) inside = new Vector3(p.X, -1f, p.Z);
            Assert.True(Vector3.Dot(mesh.normals[i], p - inside) > -1e-4f, $"{type}: normal {i} points inwards");
        }
    }

    [Fact]
    public void The_same_shape_is_built_once_and_shared()
    {
        var a = MeshPrimitives.RoundedBox(new Vector3(1, 2, 3), 0.1f);
        var b = MeshPrimitives.Create(PrimitiveType.RoundedBox, new Vector3(1, 2, 3), 0.1f);
        var other = MeshPrimitives.RoundedBox(new Vector3(1, 2, 3), 0.2f);

        Assert.Same(a, b);
        Assert.NotSame(a, other);
        // Get without a size gives the unit shape, hence radius 0.5. The segment count is part of
        // what tells two cached meshes apart, as the next assertion shows.
        Assert.Same(MeshPrimitives.Sphere(0.5f), MeshPrimitives.Get(PrimitiveType.Sphere));
        Assert.NotSame(MeshPrimitives.Sphere(0.5f), MeshPrimitives.Sphere(0.5f, segments: 8));
    }

    [Fact]
    public void Rounded_box_corners_are_cut_by_the_radius()
    {
        var size = new Vector3(1f, 1f, 1f);
        const float r = 0.25f;
        var mesh = MeshPrimitives.RoundedBox(size, r);
        var corner = new Vector3(0.5f);
        // Abs folds all eight corners onto the positive one, so a single distance covers them.
        // With r = 0.25 the expected gap is 0.25 x sqrt(3) - 0.25, about 0.183.
        float nearest = mesh.vertices.Min(p => Vector3.Distance(Vector3.Abs(p), corner));

        // The corner sphere's centre is r in from each face; its surface is r from that centre.
        float expected = Vector3.Distance(corner, new Vector3(0.5f - r)) - r;
        Assert.InRange(nearest, expected - 0.01f, expected + 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_rounded_box_without_radius_is_the_plain_box(float radius)
    {
        // Zero and negative radii return the very same cached mesh as Box, not just an equal one.
        Assert.Same(MeshPrimitives.Box(new Vector3(1, 2, 1)), MeshPrimitives.RoundedBox(new Vector3(1, 2, 1), radius));
    }

    [Fact]
    public void A_radius_larger_than_the_box_is_clamped_to_half_its_smallest_side()
    {
        // The smallest side is 0.4, so the radius of 5 is cut to 0.2 and the outer size stays as
        // requested.
        var mesh = MeshPrimitives.RoundedBox(new Vector3(2f, 0.4f, 2f), 5f);

        AssertNear(new Vector3(2f, 0.4f, 2f), mesh.boundsSize, 0.01f);
    }

    [Fact]
    public void A_capsule_is_never_shorter_than_its_two_caps()
    {
        // Two caps of radius 0.5 already need a height of 1, so the requested 0.2 gives way and
        // the result is a ball.
        var mesh = MeshPrimitives.Capsule(0.5f, 0.2f);

        AssertNear(new Vector3(1f, 1f, 1f), mesh.boundsSize, 0.01f);
    }

    [Fact]
    public void Degenerate_sizes_give_a_tiny_shape_instead_of_an_error()
    {
        // Zero, NaN and a negative number cover the three kinds of unusable side; a NaN let
        // through would spread into the vertices and the bounds.
        var mesh = MeshPrimitives.Box(new Vector3(0f, float.NaN, -3f));

        Assert.All(mesh.vertices, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        Assert.True(mesh.boundsSize.X > 0f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        // The tolerance applies to the distance between the two vectors, not to each component.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
