using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Emits and simulates simple particles in world space: bursts and a steady rate over an emission
/// cycle, random lifetime, speed, size and spin, a cone or sphere of directions, gravity and drag,
/// and a colour from a palette or a start colour, tinted over the particle's life. Particles live
/// in an array sized once from <see cref="maxParticles"/>, so running a burst allocates nothing; a
/// renderer reads them through <see cref="particles"/>. Advanced once per frame after Update.
/// </summary>
public sealed class ParticleSystem : Component
{
    // ---- scene-set ----------------------------------------------------------------------------

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    public bool looping;
    /// <summary>Start when the object comes alive (confetti waits to be launched, so off by default).</summary>
    public bool playOnAwake;
    public float startDelay;
    public float startLifetimeMin = 2f, startLifetimeMax = 2f;
    public float startSpeedMin = 5f, startSpeedMax = 5f;
    public float startSizeMin = 0.1f, startSizeMax = 0.1f;
    /// <summary>Start each particle at a random orientation (otherwise facing the emitter's forward).</summary>
    public bool randomStartRotation = true;
    /// <summary>Spin in degrees per second about a random axis.</summary>
    public float angularSpeedMin, angularSpeedMax;
    public Color startColor = Color.white;
    /// <summary>When not empty, each particle takes one of these colours instead of <see cref="startColor"/>.</summary>
    public Color[] palette = [];
    /// <summary>Tint over the particle's life, multiplied with its start colour; empty for none.</summary>
    public ParticleColorKey[] colorOverLifetime = [];
    /// <summary>Multiple of the world's gravity that pulls the particles.</summary>
    public float gravityModifier;
    /// <summary>Fraction of velocity lost per second (confetti flutters down instead of dropping).</summary>
    public float drag;
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float shapeAngle = 25f;
    public float shapeRadius;
    /// <summary>Particles per second over the emission cycle.</summary>
    public float rateOverTime;
    public ParticleBurst[] bursts = [];
    public int maxParticles = 1000;
    /// <summary>Height of a particle's quad relative to its width (confetti strips are flatter than squares).</summary>
    public float aspectRatio = 1f;
    public bool useUnscaledTime;
    /// <summary>0 picks a seed from the clock; anything else repeats the same particles.</summary>
    public int randomSeed;

    // ---- runtime ------------------------------------------------------------------------------

    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private bool _played;
    private float _cycleTime;     // seconds into the current emission cycle (negative during the delay)
    private float _rateCarry;
    private ParticleRandom _random;
    internal int _systemIndex = -1;

    /// <summary>The live particles, oldest first until some die (then in no particular order).</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    public int particleCount => _count;
    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _emitting && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && !_paused && _count == 0;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => MathF.Max(0f, _cycleTime);

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsAlive() => _emitting || _count > 0;

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(static ps => ps.PlaySelf());
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren) ForChildren(stopBehavior == ParticleSystemStopBehavior.StopEmitting ? StopEmittingChild : StopAndClearChild);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(static ps => ps._count = 0);
    }

    public void Pause(bool withChildren = true)
    {
        _paused = _playing || _count > 0;
        if (withChildren) ForChildren(static ps => ps._paused = ps._playing || ps._count > 0);
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        Spawn(count);
    }

    protected internal override void Awake() => EnsureStorage();

    protected internal override void OnEnable()
    {
        (gameObject.World ?? World.Current).GetSystem<ParticleSimulationSystem>().Add(this);
        if (playOnAwake && !_played) Play(false);
    }

    protected internal override void OnDisable() => gameObject.World?.FindSystem<ParticleSimulationSystem>()?.Remove(this);

    internal void Tick() => Advance(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Emits what is due and moves every particle on by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (_paused || dt <= 0f || (!_emitting && _count == 0)) return;
        if (_emitting) EmitDue(dt);
        Simulate(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    // ---- emission -----------------------------------------------------------------------------

    private void PlaySelf()
    {
        _paused = false;
        if (_emitting) return;
        EnsureStorage();
        if (!_played || randomSeed != 0) _random = new ParticleRandom(randomSeed != 0 ? randomSeed : Environment.TickCount ^ GetHashCode());
        _played = true;
        _playing = true;
        _emitting = true;
        _cycleTime = -startDelay;
        _rateCarry = 0f;
        SortColorKeys();
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        _playing = false;
        _paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    private static readonly Action<ParticleSystem> StopEmittingChild = static ps => ps.StopSelf(ParticleSystemStopBehavior.StopEmitting);
    private static readonly Action<ParticleSystem> StopAndClearChild = static ps => ps.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);

    private static readonly List<ParticleSystem> ChildScratch = new();

    private void ForChildren(Action<ParticleSystem> action)
    {
        var list = ChildScratch;
        gameObject.GetComponentsInChildren(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++)
            if (list[i] != this) action(list[i]);
        list.Clear();
    }

    private void EmitDue(float dt)
    {
        float before = _cycleTime;
        float after = before + dt;
        float length = MathF.Max(duration, 1e-3f);
        // A long frame may cross the end of a cycle; emit what each part of it is owed.
        while (true)
        {
            float end = MathF.Min(after, length);
            EmitBetween(before, end);
            if (after < length) break;
            if (!looping)
            {
                _emitting = false;
                break;
            }
            before = 0f;
            after -= length;
            if (after <= 0f) break;
        }
        _cycleTime = after;
    }

    private void EmitBetween(float from, float to)
    {
        if (to < 0f) return;
        var list = bursts;
        for (int i = 0; i < list.Length; i++)
        {
            float t = list[i].time;
            // A burst at the very start of a cycle fires on the first step, which begins at or before it.
            if ((t > from || (t <= 0f && from <= 0f)) && t <= to) Spawn(list[i].count);
        }
        if (rateOverTime > 0f)
        {
            _rateCarry += rateOverTime * (to - MathF.Max(from, 0f));
            int n = (int)_rateCarry;
            _rateCarry -= n;
            Spawn(n);
        }
    }

    private void EnsureStorage()
    {
        int size = Math.Max(0, maxParticles);
        if (_particles.Length == size) return;
        var next = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private void Spawn(int count)
    {
        if (count <= 0) return;
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        float cosMax = MathF.Cos(Math.Clamp(shapeAngle, 0f, 180f) * Mathf.Deg2Rad);
        for (int k = 0; k < count && _count < _particles.Length; k++)
        {
            Vector3 dir, offset;
            switch (shape)
            {
                case ParticleShape.Sphere:
                case ParticleShape.Hemisphere:
                {
                    dir = _random.OnUnitSphere();
                    if (shape == ParticleShape.Hemisphere && dir.Z < 0f) dir.Z = -dir.Z;
                    offset = dir * (shapeRadius * MathF.Cbrt(_random.Value()));
                    break;
                }
                default:
                {
                    float cos = _random.Range(cosMax, 1f);
                    float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                    float a = _random.Value() * MathF.Tau;
                    dir = new Vector3(sin * MathF.Cos(a), sin * MathF.Sin(a), cos);
                    float r = shapeRadius * MathF.Sqrt(_random.Value());
                    float b = _random.Value() * MathF.Tau;
                    offset = new Vector3(r * MathF.Cos(b), r * MathF.Sin(b), 0f);
                    break;
                }
            }
            ref var p = ref _particles[_count++];
            p.position = origin + Vector3.Transform(offset, rot);
            p.velocity = Vector3.Transform(dir, rot) * _random.Range(startSpeedMin, startSpeedMax);
            p.rotation = randomStartRotation ? _random.Rotation() : rot;
            p.angularAxis = _random.OnUnitSphere();
            p.angularSpeed = _random.Range(angularSpeedMin, angularSpeedMax) * Mathf.Deg2Rad;
            p.size = _random.Range(startSizeMin, startSizeMax);
            p.startColor = palette.Length > 0 ? palette[_random.Index(palette.Length)] : startColor;
            p.color = p.startColor * ColorAt(0f);
            p.age = 0f;
            p.lifetime = MathF.Max(_random.Range(startLifetimeMin, startLifetimeMax), 1e-3f);
        }
    }

    // ---- simulation ---------------------------------------------------------------------------

    private void Simulate(float dt)
    {
        var gravity = (gameObject.World?.FindSystem<PhysicsSystem>()?.Gravity ?? PhysicsSystem.DefaultGravity) * gravityModifier;
        float keep = drag > 0f ? 1f / (1f + drag * dt) : 1f;
        var list = _particles;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref list[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p = list[--_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            if (p.angularSpeed != 0f)
                p.rotation = Quaternion.Normalize(p.rotation * Quaternion.CreateFromAxisAngle(p.angularAxis, p.angularSpeed * dt));
            p.color = p.startColor * ColorAt(p.age / p.lifetime);
            i++;
        }
    }

    private Color ColorAt(float t)
    {
        var keys = colorOverLifetime;
        int n = keys.Length;
        if (n == 0) return Color.white;
        if (t <= keys[0].time) return keys[0].color;
        for (int k = 1; k < n; k++)
        {
            if (t > keys[k].time) continue;
            var a = keys[k - 1];
            var b = keys[k];
            float span = b.time - a.time;
            return span > 0f ? Color.LerpUnclamped(a.color, b.color, (t - a.time) / span) : b.color;
        }
        return keys[n - 1].color;
    }

    private void SortColorKeys()
    {
        var keys = colorOverLifetime;
        for (int k = 1; k < keys.Length; k++)
            if (keys[k].time < keys[k - 1].time)
            {
                Array.Sort(keys, static (x, y) => x.time.CompareTo(y.time));
                return;
            }
    }
}
