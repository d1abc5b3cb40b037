/*
 * Checks that SceneDrawList swaps rounded primitives for coarser meshes when they are small on
 * screen, without changing their bounds. Two theories test the step counts directly from a radius
 * in pixels. The others place one renderer, build a draw list through Drawn with a fixed camera
 * and compare the chosen mesh with the renderer's sharedMesh. Full detail must remain for large
 * roundings, custom meshes and lists built with no pixel scale.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class RoundedDetailTests
{
    private static readonly Vector3 Eye = new(0f, 6f, -6f);

    private static Matrix4x4 ViewProjection()
    {
        var view = Matrix4x4.CreateLookAt(Eye, new Vector3(0f, 0f, 1f), Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(40f * Mathf.Deg2Rad, 9f / 16f, 0.1f, 100f);
        // The projection yields depth from 0 to 1; this remap computes 2z - w and stretches it to
        // -1 to 1. Vectors are rows here, so it is multiplied on the right.
        var remap = Matrix4x4.Identity;
        remap.M33 = 2f;
        remap.M43 = -1f;
        return view * projection * remap;
    }

    // A 960-pixel-high window: cot(20 deg) * 480 pixels per unit at distance 1.
    private static readonly float PixelsPerUnit = 480f / MathF.Tan(20f * Mathf.Deg2Rad);

    /// <summary>
    /// A negative scale selects PixelsPerUnit, because a default argument must be a constant. Zero
    /// is passed on as it is, which one test uses to switch the reduction off.
    /// </summary>
    private static Mesh Drawn(HeadlessHost host, float pixelsPerUnit = -1f)
    {
        var list = new SceneDrawList();
        list.Build(host.World.GetSystem<RenderRegistry>(), ViewProjection(), Eye, pixelsPerUnit < 0f ? PixelsPerUnit : pixelsPerUnit);
        // Callers must have exactly one opaque drawable in the scene, or the mesh at index 0 would
        // be ambiguous.
        Assert.Equal(1, list.OpaqueCount);
        return list.Opaque(0).Mesh;
    }

    /// <summary>
    /// The result stays between 1 and the authored count, and NaN gives the lowest step count, not
    /// an error.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 4, 1)]    // rounding smaller than a pixel: a bevel
    [InlineData(1f, 4, 2)]
    [InlineData(3f, 4, 3)]
    [InlineData(8f, 4, 4)]
    [InlineData(200f, 4, 4)]    // never more than was asked for
    [InlineData(200f, 3, 3)]
    [InlineData(float.NaN, 4, 1)]
    public void Corner_steps_follow_the_size_of_the_rounding_on_screen(float radiusPixels, int authored, int expected)
    {
        Assert.Equal(expected, SceneDrawList.CornerSegmentsFor(radiusPixels, authored));
    }

    /// <summary>
    /// The floor of 8 applies only when more was authored: with 6 authored, a radius of 3 pixels
    /// keeps 6.
    /// </summary>
    [Theory]
    [InlineData(1f, 32, 8)]     // a dot: the fewest a ball or capsule can be built from
    [InlineData(10f, 32, 16)]
    [InlineData(20f, 32, 24)]
    [InlineData(60f, 32, 32)]   // never more than was asked for
    [InlineData(60f, 12, 12)]
    [InlineData(3f, 6, 6)]
    public void Segments_around_follow_the_size_of_the_circle_on_screen(float radiusPixels, int authored, int expected)
    {
        Assert.Equal(expected, SceneDrawList.RoundSegmentsFor(radiusPixels, authored));
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Torus)]
    public void A_small_round_part_far_away_is_drawn_with_fewer_triangles(PrimitiveType type)
    {
        using var host = new HeadlessHost();
        var r = MeshRenderer.Create("part", type, new Vector3(0.1f, 0.05f, 0.1f), Color.white);
        // The part is about 15.2 units from the eye, where a radius of 0.05 covers roughly 0.05 x
        // 1319 / 15.2 = 4.3 pixels. It sits some 17 degrees off the view axis, inside the
        // 20-degree half field; moving it could take it out of view.
        r.transform.position = new Vector3(0f, 0f, 8f);

        var far = Drawn(host);

        Assert.True(far.triangleCount < r.sharedMesh.triangleCount / 2, $"{far.triangleCount} of {r.sharedMesh.triangleCount}");
        Assert.Equal(r.sharedMesh.boundsSize.Y, far.boundsSize.Y, 4);
    }

    [Fact]
    public void A_small_rounding_far_away_is_drawn_with_fewer_triangles_inside_the_same_bounds()
    {
        using var host = new HeadlessHost();
        var r = MeshRenderer.Create("key", PrimitiveType.RoundedBox, new Vector3(0.1f, 0.05f, 0.1f), Color.white);
        // At this distance a rounding of 0.01 covers less than one pixel, about 0.87.
        r.cornerRadius = 0.01f;
        r.transform.position = new Vector3(0f, 0f, 8f);

        var far = Drawn(host);

        Assert.True(far.triangleCount < r.sharedMesh.triangleCount / 2, $"{far.triangleCount} of {r.sharedMesh.triangleCount}");
        // Bounds are compared exactly, without tolerance: fewer corner steps may change the
        // rounding but not the faces.
        Assert.Equal(r.sharedMesh.boundsMin, far.boundsMin);
        Assert.Equal(r.sharedMesh.boundsMax, far.boundsMax);
        // The same choice next frame is the same mesh, not a new one.
        Assert.Same(far, Drawn(host));
    }

    [Fact]
    public void Large_roundings_code_meshes_and_lists_without_a_pixel_scale_keep_their_own_mesh()
    {
        using var host = new HeadlessHost();
        var table = MeshRenderer.Create("table", PrimitiveType.RoundedBox, new Vector3(6f, 0.5f, 9f), Color.white);
        // At about 8.5 units a radius of 0.2 covers some 31 pixels, far above the size at which
        // corner steps are reduced.
        table.cornerRadius = 0.2f;
        Assert.Same(table.sharedMesh, Drawn(host));

        // This mesh is as small and far away as the one reduced in the test above, but a custom
        // mesh is drawn as given.
        table.customMesh = MeshPrimitives.RoundedBox(new Vector3(0.1f), 0.01f);
        table.transform.position = new Vector3(0f, 0f, 8f);
        Assert.Same(table.customMesh, Drawn(host));

        table.customMesh = null;
        table.size = new Vector3(0.1f);
        table.cornerRadius = 0.01f;
        Assert.Same(table.sharedMesh, Drawn(host, pixelsPerUnit: 0f));
    }
}
