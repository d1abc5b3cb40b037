/*
 * Checks the life of a particle system from burst to last death: count, launch direction, gravity,
 * fading, stopping, clearing and the pool limit. Each test builds its system with the same helper,
 * then advances a headless host by frames or seconds and reads the live particles. The expected
 * numbers follow from the speeds, rates and lifetimes set here, so changing the helper's values
 * means working out the ranges again.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Particles;

public class ConfettiBurstTests
{
    private static readonly Color[] Palette = [new(1, 0.2f, 0.3f), new(0.2f, 0.6f, 1), new(1, 0.85f, 0.1f)];

    private static ParticleSystem Confetti(int count, float lifeMin = 1f, float lifeMax = 1.5f)
    {
        var go = new SceneObject("confetti");
        go.transform.position = new Vector3(0, 1, 0);
        go.transform.rotation = Mathf.Euler(-90, 0, 0); // forward points up
        var ps = go.AddComponent<ParticleSystem>();
        ps.bursts = [new ParticleBurst(0f, count)];
        ps.maxParticles = 256;
        ps.startLifetimeMin = lifeMin;
        ps.startLifetimeMax = lifeMax;
        ps.startSpeedMin = 3f;
        ps.startSpeedMax = 5f;
        ps.shapeAngle = 30f;
        ps.gravityModifier = 1f;
        ps.angularSpeedMin = 90f;
        ps.angularSpeedMax = 360f;
        ps.palette = Palette;
        ps.colorOverLifetime = [new ParticleColorKey(0f, Color.white), new ParticleColorKey(1f, Color.white.WithAlpha(0f))];
        // A fixed seed gives the random ranges the same draws on each run.
        ps.randomSeed = 7;
        return ps;
    }

    [Fact]
    public void A_burst_spawns_its_count_falls_under_gravity_and_dies_within_its_lifetime()
    {
        using var host = new HeadlessHost();
        var ps = Confetti(200);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        host.Frame();
        Assert.True(ps.isPlaying);
        Assert.Equal(200, ps.particleCount);
        // The copy keeps the launch velocities for comparison after the system has moved on.
        var start = ps.particles.ToArray();
        Assert.All(start, p =>
        {
            Assert.True(p.velocity.Y > 0f, "launched upwards inside the cone");
            Assert.Contains(p.startColor, Palette);
        });

        host.Step(0.5);
        var later = ps.particles.ToArray();
        Assert.Equal(200, later.Length);
        float meanVyStart = start.Average(p => p.velocity.Y);
        float meanVyLater = later.Average(p => p.velocity.Y);
        // Gravity takes the same 4.905 from each vertical speed in 0.5 s, so the mean drops by
        // that much whatever the spread of launch speeds.
        Assert.Equal(meanVyStart - 9.81f * 0.5f, meanVyLater, 1);
        // Alpha runs from 1 to 0 over a lifetime of 1 to 1.5 s: at 0.5 s that is 0.5 for the
        // shortest and 0.67 for the longest.
        Assert.All(later, p => Assert.InRange(p.color.a, 0.45f, 0.7f)); // fading with age
        Assert.Contains(later, p => Mathf.Angle(p.rotation, start[0].rotation) > 1f);

        // The total of 1.6 s is past the longest lifetime of 1.5 s.
        host.Step(1.1);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stop_clear_play_relaunches_the_burst_from_the_start()
    {
        using var host = new HeadlessHost();
        // A lifetime of 3 s outlasts the test, so particles can vanish only through Clear.
        var ps = Confetti(50, 3f, 3f);
        ps.Play();
        host.Step(0.5);
        Assert.Equal(50, ps.particleCount);

        ps.Stop();
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        host.Step(0.2);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        host.Frame();
        Assert.Equal(50, ps.particleCount);
        var p = ps.particles[0];
        // At no more than 5 units a second, a particle this near the emitter has only just been
        // launched.
        Assert.True(Vector3.Distance(p.position, new Vector3(0, 1, 0)) < 0.2f);
    }

    [Fact]
    public void Stopping_lets_the_live_particles_finish_and_emits_no_more()
    {
        using var host = new HeadlessHost();
        // An empty burst leaves the rate as the only source: 100 a second for 0.5 s gives about
        // 50, and none is old enough to die yet.
        var ps = Confetti(0, 1f, 1f);
        ps.rateOverTime = 100f;
        ps.looping = true;
        ps.Play();
        host.Step(0.5);
        int alive = ps.particleCount;
        Assert.InRange(alive, 45, 55);

        ps.Stop();
        Assert.False(ps.isPlaying);
        host.Step(0.7);
        // At 1.2 s only particles born after 0.2 s are under their 1 s lifetime, so about 30
        // remain.
        Assert.InRange(ps.particleCount, 25, 35); // the ones born in the last 0.3 s before the stop
        host.Step(0.5);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void A_burst_larger_than_the_pool_is_capped_at_the_pool()
    {
        using var host = new HeadlessHost();
        // The helper sets maxParticles to 256, below the 400 asked for.
        var ps = Confetti(400);
        ps.Play();
        host.Frame();
        Assert.Equal(256, ps.particleCount);
    }
}
