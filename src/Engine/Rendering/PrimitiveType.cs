namespace Snugfit.Engine;

/// <summary>The procedural shapes <see cref="MeshPrimitives"/> builds and a <see cref="MeshRenderer"/> can name.</summary>
public enum PrimitiveType
{
    Box = 0,
    Sphere = 1,
    Capsule = 2,
    Cylinder = 3,
    Plane = 4,
    RoundedBox = 5,
    Cone = 6,
    Torus = 7,
}
