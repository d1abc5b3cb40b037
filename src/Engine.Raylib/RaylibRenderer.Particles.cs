namespace Snugfit.Engine.RaylibHost;

// Particles are drawn once the particle system lands in the engine.
public sealed partial class RaylibRenderer
{
    private void DrawParticles(World world, ref RenderCounters counters)
    {
        _ = world;
        _ = counters;
    }
}
