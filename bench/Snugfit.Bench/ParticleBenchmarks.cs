/*
 * Setup launches one particle system on a headless host, and the benchmarks then step it by
 * calling Advance directly, not through host frames, so the rest of the engine loop stays out of
 * the timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Snugfit.Engine;

namespace Snugfit.Bench;

/// <summary>A 200-piece confetti burst: one frame of its simulation, and a relaunch (stop, clear, play, first frame).</summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private const float Frame = 1f / 60f;

    private HeadlessHost _host = null!;
    private ParticleSystem _confetti = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var go = new SceneObject("confetti");
        go.transform.rotation = Mathf.Euler(-90, 0, 0);
        _confetti = go.AddComponent<ParticleSystem>();
        _confetti.bursts = [new ParticleBurst(0f, 200)];
        // Equal to the burst count, so a larger burst needs this limit raised with it.
        _confetti.maxParticles = 200;
        // Long-lived so every measured frame moves all 200.
        _confetti.startLifetimeMin = _confetti.startLifetimeMax = 1e9f;
        _confetti.startSpeedMin = 4f;
        _confetti.startSpeedMax = 7f;
        _confetti.gravityModifier = 1f;
        _confetti.drag = 2f;
        _confetti.angularSpeedMin = 90f;
        _confetti.angularSpeedMax = 540f;
        _confetti.palette = [new Color(1, 0.2f, 0.3f), new Color(0.2f, 0.6f, 1), new Color(1, 0.85f, 0.1f), new Color(0.3f, 0.9f, 0.4f)];
        _confetti.colorOverLifetime = [new ParticleColorKey(0f, Color.white), new ParticleColorKey(0.8f, Color.white), new ParticleColorKey(1f, Color.clear)];
        // Played and advanced once here so that UpdateBurst starts with the time-zero burst
        // already launched.
        _confetti.Play();
        _confetti.Advance(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int UpdateBurst()
    {
        // State carries over between calls: at 1/60 s each, a lifetime of 1e9 s lasts about 6e10
        // calls.
        _confetti.Advance(Frame);
        return _confetti.particleCount;
    }

    [Benchmark]
    public int Relaunch()
    {
        _confetti.Stop();
        // The old pieces would practically never expire, so without this they would still count
        // against the limit of 200 when the new burst comes.
        _confetti.Clear();
        _confetti.Play();
        _confetti.Advance(Frame);
        return _confetti.particleCount;
    }
}
