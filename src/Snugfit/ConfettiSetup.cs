/*
 * Turns a particle system into a single upward burst that waits to be played, replacing the
 * object's rotation but leaving its position to the caller.
 */
using Snugfit.Engine;

namespace Snugfit;

/// <summary>The look of the success burst: a bright cone of paper bits that flutters down.</summary>
internal static class ConfettiSetup
{
    public static void ConfigureConfetti(this ParticleSystem ps)
    {
        ps.duration = 0.5f;
        ps.looping = false;
        ps.playOnAwake = false;
        ps.startLifetimeMin = 2.2f;
        ps.startLifetimeMax = 3.2f;
        ps.startSpeedMin = 5f;
        ps.startSpeedMax = 9f;
        ps.startSizeMin = 0.08f;
        ps.startSizeMax = 0.16f;
        // The range is symmetric about zero, so bits can spin either way.
        ps.angularSpeedMin = -540f;
        ps.angularSpeedMax = 540f;
        ps.aspectRatio = 0.55f;
        ps.gravityModifier = 0.55f;
        ps.drag = 1.4f;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 35f;
        ps.shapeRadius = 0.6f;
        ps.bursts = new[] { new ParticleBurst(0f, 200) };
        // Leaves room for the whole burst of 200 with 20 to spare; a larger burst needs this cap
        // raised with it.
        ps.maxParticles = 220;
        ps.palette = new[]
        {
            new Color(1f, 0.42f, 0.38f), new Color(1f, 0.82f, 0.25f), new Color(0.3f, 0.8f, 0.47f),
            new Color(0.3f, 0.62f, 1f), new Color(0.75f, 0.5f, 1f), new Color(1f, 0.6f, 0.2f),
        };
        // Shoot upwards: the emitter's forward is +Z.
        ps.transform.rotation = Mathf.Euler(-90f, 0f, 0f);
    }
}
