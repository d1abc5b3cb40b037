namespace Snugfit.Engine;

/// <summary>The procedural shapes <see cref="MeshPrimitives"/> can build.</summary>
public enum PrimitiveType
{
    Cube = 0,
    Sphere = 1,
    Capsule = 2,
    Cylinder = 3,
    Plane = 4,
    RoundedCube = 5,
    Cone = 6,
    Torus = 7,
}
