namespace Snugfit.Engine;

/// <summary>A colour at a point of a particle's life (0 = born, 1 = dies); keys in between blend linearly.</summary>
public struct ParticleColorKey
{
    public float time;
    public Color color;

    public ParticleColorKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}
