using System.Numerics;

namespace Snugfit.Engine;

/// <summary>One live particle, in world space, as a renderer draws it: a quad of <see cref="size"/> turned by <see cref="rotation"/>.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Quaternion rotation;
    /// <summary>Unit axis the particle spins about.</summary>
    public Vector3 angularAxis;
    /// <summary>Spin in radians per second.</summary>
    public float angularSpeed;
    public float size;
    /// <summary>Colour now: the start colour times the colour over lifetime.</summary>
    public Color color;
    public Color startColor;
    public float age;
    public float lifetime;

    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}
