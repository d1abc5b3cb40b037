/*
 * Checks the editing rules of Mesh: change tracking, index validation, normal calculation and
 * cloning. Most tests start from a fresh single triangle, so they can edit it freely, while the
 * clone test uses a box from MeshPrimitives.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class MeshDataTests
{
    private static Mesh Triangle() => new(
        "tri",
        new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1) },
        Array.Empty<Vector3>(),
        Array.Empty<Vector2>(),
        new[] { 0, 1, 2 });

    [Fact]
    public void Every_change_moves_the_version_so_the_renderer_uploads_again()
    {
        var mesh = Triangle();
        int v0 = mesh.Version;

        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 0, -2) };
        int v1 = mesh.Version;
        // Writing an array element does not go through the vertices setter, so MarkChanged has to
        // follow. It moves the version and brings the bounds up to date, here to X = 4.
        mesh.vertices[1] = new Vector3(4, 0, 0);
        mesh.MarkChanged();

        Assert.True(v1 > v0);
        Assert.True(mesh.Version > v1);
        Assert.Equal(new Vector3(4, 0, 0), mesh.boundsMax);
    }

    /// <summary>
    /// The rows are a count that is not a multiple of three, an index past the last of three
    /// vertices, and a negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Bad_triangle_lists_are_refused(int[] triangles)
    {
        var mesh = Triangle();

        Assert.ThrowsAny<ArgumentException>(() => mesh.triangles = triangles);
        // A refused list must leave the previous one in place.
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
    }

    [Fact]
    public void Smooth_normals_follow_the_winding()
    {
        var mesh = Triangle();

        mesh.RecalculateNormals();

        // (1,0,0) x (0,0,-1) points up.
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void A_clone_can_be_edited_without_touching_the_shared_shape()
    {
        var shared = MeshPrimitives.Box(Vector3.One);
        var copy = shared.Clone();

        copy.vertices[0] = new Vector3(9, 9, 9);
        copy.MarkChanged();

        Assert.NotEqual(new Vector3(9, 9, 9), shared.vertices[0]);
        Assert.Equal(0.5f, shared.boundsMax.X, 4);
    }
}
