/*
 * Checks the world-space box a mesh renderer reports: it must take in the parent's position and
 * scale as well as the renderer's own turn, and an empty mesh must report none.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class WorldBoundsTests
{
    [Fact]
    public void Bounds_follow_the_parents_pose_and_scale()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var r = MeshRenderer.Create("bar", MeshPrimitives.Box(new Vector3(1f, 0.5f, 0.25f)), Color.white, parent.transform);
        r.transform.localRotation = Mathf.Euler(0, 90, 0);
        r.transform.localPosition = new Vector3(0, 1, 0);

        Assert.True(r.TryGetWorldBounds(out var min, out var max));

        // Turned a quarter about Y, the 1 m length now runs along Z, doubled by the parent.
        Assert.Equal(new Vector3(0.5f, 1f, 2f), max - min, new Vector3Comparer(1e-4f));
        // The local offset of 1 along Y is doubled by the parent's scale, so the centre sits at
        // (10, 2, 0).
        Assert.Equal(new Vector3(10f, 2f, 0f), (min + max) * 0.5f, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void A_renderer_of_an_empty_mesh_has_no_bounds()
    {
        using var host = new HeadlessHost();
        var r = MeshRenderer.Create("empty", new Mesh(), Color.white);

        Assert.False(r.TryGetWorldBounds(out _, out _));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// A constant hash keeps the rule that equal values hash alike, since two vectors within
        /// the tolerance may differ in their bits.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
