/*
 * Compares the size that MeshPrimitives.BoundsSize computes from type and size alone with the
 * bounds of the mesh that is really built. Any change to how a shape treats its size must
 * therefore be made in both places.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class PrimitiveBoundsTests
{
    [Theory]
    [InlineData(PrimitiveType.Box, 1f, 2f, 3f)]
    [InlineData(PrimitiveType.RoundedBox, 0.3f, 0.1f, 0.2f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 9f, 9f)]
    [InlineData(PrimitiveType.Capsule, 0.4f, 1.2f, 0.4f)]
    [InlineData(PrimitiveType.Capsule, 0.4f, 0.1f, 0.4f)]   // shorter than its width: a ball
    [InlineData(PrimitiveType.Cylinder, 0.2f, 0.7f, 0.2f)]
    [InlineData(PrimitiveType.Cone, 0.6f, 0.9f, 0.6f)]
    [InlineData(PrimitiveType.Plane, 2f, 5f, 3f)]
    [InlineData(PrimitiveType.Torus, 0.21f, 0.035f, 0.21f)]
    [InlineData(PrimitiveType.Torus, 0.1f, 0.2f, 0.1f)]     // tube fatter than the ring
    public void Bounds_are_known_without_building_the_shape(PrimitiveType type, float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        // BoundsSize takes no radius, since rounding corners does not change the outer size. The
        // squat capsule, 0.4 wide and 0.1 high, must come out 0.4 high in both.
        var built = MeshPrimitives.Create(type, size, radius: 0.05f);

        var bounds = MeshPrimitives.BoundsSize(type, size);

        Assert.Equal(built.boundsSize.X, bounds.X, 4);
        Assert.Equal(built.boundsSize.Y, bounds.Y, 4);
        Assert.Equal(built.boundsSize.Z, bounds.Z, 4);
        Assert.Equal(Vector3.Zero, built.boundsCenter, new Vector3Tolerance(1e-4f));
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance may differ in each component, so only a constant hash keeps
        /// equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
