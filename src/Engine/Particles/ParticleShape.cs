namespace Snugfit.Engine;

/// <summary>Where particles start and which way they fly, relative to the emitter's transform.</summary>
public enum ParticleShape
{
    /// <summary>Within <see cref="ParticleSystem.shapeAngle"/> of the emitter's forward (+Z), from a disc of <see cref="ParticleSystem.shapeRadius"/>.</summary>
    Cone = 0,
    /// <summary>Every direction, from a ball of <see cref="ParticleSystem.shapeRadius"/>.</summary>
    Sphere = 1,
    /// <summary>The forward half of the sphere.</summary>
    Hemisphere = 2,
}
