using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Plays named, procedural states on one layer ("Base Layer") and cross-fades between them. The
/// owner registers the states (a pose sampler for bound child transforms, or a callback that gets
/// time and weight) and then drives it with <see cref="Play"/> and <see cref="CrossFade"/>, as with
/// an authored controller. Evaluated once per frame after Update; unknown states are logged and ignored.
/// </summary>
public sealed class Animator : Component
{
    private const int MaxBlended = 4;

    private struct Playing
    {
        public AnimatorState State;
        public float Time;        // normalized, unbounded for loops
        public float Weight;
        public float StartWeight; // weight when the current transition began
    }

    /// <summary>Scene-set playback speed of every state.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    private readonly List<AnimatorState> _states = new();
    private readonly Playing[] _playing = new Playing[MaxBlended];
    private int _playingCount;
    private float _transitionDuration; // seconds; 0 when no transition runs
    private float _transitionElapsed;

    private readonly List<Transform> _bones = new();
    private readonly AnimatorPose _rest = new();
    private readonly AnimatorPose _sample = new();
    private Vector3[] _positionSum = new Vector3[4];
    private Vector4[] _rotationSum = new Vector4[4];
    internal int _systemIndex = -1;

    public IReadOnlyList<AnimatorState> states => _states;

    /// <summary>Registers a state whose pose <paramref name="sampler"/> writes; the first state added plays first.</summary>
    public AnimatorState AddState(string name, PoseSampler sampler, float length = 1f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(sampler);
        return Add(name, length, loop, sampler, null);
    }

    /// <summary>
    /// Registers a state that applies itself: <paramref name="apply"/> gets (normalized time, weight)
    /// every frame the state has weight; the weights of one frame add up to 1.
    /// </summary>
    public AnimatorState AddState(string name, Action<float, float> apply, float length = 1f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(apply);
        return Add(name, length, loop, null, apply);
    }

    private AnimatorState Add(string name, float length, bool loop, PoseSampler? sampler, Action<float, float>? apply)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var fullName = name.Contains('.') ? name : AnimatorState.BaseLayerPrefix + name;
        if (FindState(fullName) != null) throw new ArgumentException($"state \"{fullName}\" is already registered", nameof(name));
        var state = new AnimatorState(fullName, length > 0f ? length : 1f, loop, sampler, apply);
        _states.Add(state);
        if (_playingCount == 0) Start(state, 0f);
        return state;
    }

    public bool HasState(string stateName) => FindState(stateName) != null;

    /// <summary>
    /// Binds a transform below this one (path as for <see cref="Transform.Find"/>, "" for this one)
    /// as a bone of the pose, capturing its current local pose as the rest pose. -1 if not found.
    /// </summary>
    public int BindBone(string path)
    {
        var t = string.IsNullOrEmpty(path) ? transform : transform.Find(path);
        if (t == null)
        {
            EngineLog.LogWarning($"Animator '{name}': no transform at \"{path}\" to animate");
            return -1;
        }
        int existing = _bones.IndexOf(t);
        if (existing >= 0) return existing;
        int index = _bones.Count;
        _bones.Add(t);
        _rest.EnsureCapacity(index + 1);
        // The pose the samplers write is sized with the bones, not on the first frame it plays.
        _sample.EnsureCapacity(index + 1);
        _rest._count = index + 1;
        _rest._positions[index] = t.localPosition;
        _rest._rotations[index] = t.localRotation;
        if (_positionSum.Length <= index)
        {
            Array.Resize(ref _positionSum, _rest._positions.Length);
            Array.Resize(ref _rotationSum, _rest._positions.Length);
        }
        return index;
    }

    /// <summary>Switches to the state at once, starting at <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var state = Lookup(stateName, layer, nameof(Play));
        if (state == null) return;
        _playingCount = 0;
        _transitionDuration = 0f;
        Start(state, normalizedTime);
    }

    /// <summary>
    /// Blends into the state over <paramref name="normalizedTransitionDuration"/> of the current
    /// state's length, the new state starting at <paramref name="normalizedTime"/>.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTime = 0f)
    {
        var state = Lookup(stateName, layer, nameof(CrossFade));
        if (state == null || IsFadingTo(state)) return;
        float sourceLength = _playingCount > 0 ? _playing[_playingCount - 1].State.length : 0f;
        BeginTransition(state, MathF.Max(0f, normalizedTransitionDuration) * sourceLength, normalizedTime);
    }

    /// <summary>Like <see cref="CrossFade"/> with the transition given in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTime = 0f)
    {
        var state = Lookup(stateName, layer, nameof(CrossFadeInFixedTime));
        if (state == null || IsFadingTo(state)) return;
        BeginTransition(state, MathF.Max(0f, fixedTransitionDuration), normalizedTime);
    }

    /// <summary>The state the layer plays (during a transition, the one it leaves).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0 || _playingCount == 0) return default;
        int i = IsInTransition(0) ? _playingCount - 2 : _playingCount - 1;
        return Info(i);
    }

    /// <summary>The state a running transition goes to; empty when none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        layerIndex == 0 && IsInTransition(0) ? Info(_playingCount - 1) : default;

    public bool IsInTransition(int layerIndex) => layerIndex == 0 && _transitionDuration > 0f && _playingCount > 1;

    /// <summary>Advances and applies the animation by <paramref name="deltaTime"/> seconds (the engine calls this each frame).</summary>
    public void Update(float deltaTime)
    {
        if (_playingCount == 0) return;
        Advance(deltaTime);
        Evaluate();
    }

    protected internal override void OnEnable() => (gameObject.World ?? World.Current).GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable() => gameObject.World?.FindSystem<AnimationSystem>()?.Remove(this);

    internal void Tick() => Update(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    // ---- internals ------------------------------------------------------------------------------

    private AnimatorStateInfo Info(int i)
    {
        var p = _playing[i];
        return new AnimatorStateInfo(p.State, p.Time, speed * p.State.speed);
    }

    private AnimatorState? FindState(string stateName)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].IsName(stateName)) return _states[i];
        return null;
    }

    private AnimatorState? Lookup(string stateName, int layer, string caller)
    {
        if (layer is not (-1 or 0))
        {
            EngineLog.LogWarning($"Animator '{name}': {caller} on layer {layer}, which does not exist");
            return null;
        }
        var state = stateName == null ? null : FindState(stateName);
        if (state == null) EngineLog.LogWarning($"Animator '{name}': {caller} of state \"{stateName}\" that could not be found");
        return state;
    }

    // Asking again for the transition already under way (a caller that repeats it every frame) keeps it going.
    private bool IsFadingTo(AnimatorState state) => IsInTransition(0) && _playing[_playingCount - 1].State == state;

    private void Start(AnimatorState state, float normalizedTime)
    {
        _playing[_playingCount++] = new Playing { State = state, Time = normalizedTime, Weight = 1f, StartWeight = 1f };
    }

    private void BeginTransition(AnimatorState target, float seconds, float normalizedTime)
    {
        if (_playingCount == 0 || seconds <= 0f)
        {
            _playingCount = 0;
            _transitionDuration = 0f;
            Start(target, normalizedTime);
            return;
        }
        if (_playingCount == MaxBlended) DropWeakest();
        for (int i = 0; i < _playingCount; i++) _playing[i].StartWeight = _playing[i].Weight;
        _playing[_playingCount++] = new Playing { State = target, Time = normalizedTime, Weight = 0f, StartWeight = 0f };
        _transitionDuration = seconds;
        _transitionElapsed = 0f;
    }

    private void DropWeakest()
    {
        int weakest = 0;
        for (int i = 1; i < _playingCount; i++)
            if (_playing[i].Weight < _playing[weakest].Weight) weakest = i;
        for (int i = weakest; i < _playingCount - 1; i++) _playing[i] = _playing[i + 1];
        _playingCount--;
    }

    private void Advance(float dt)
    {
        for (int i = 0; i < _playingCount; i++)
        {
            ref var p = ref _playing[i];
            p.Time += dt * speed * p.State.speed / p.State.length;
        }
        if (_transitionDuration <= 0f) return;
        _transitionElapsed += dt * MathF.Abs(speed);
        float w = Mathf.Clamp01(_transitionElapsed / _transitionDuration);
        int last = _playingCount - 1;
        for (int i = 0; i < last; i++) _playing[i].Weight = _playing[i].StartWeight * (1f - w);
        _playing[last].Weight = w;
        if (w < 1f) return;
        _playing[0] = _playing[last];
        _playing[0].Weight = 1f;
        _playingCount = 1;
        _transitionDuration = 0f;
    }

    private static float SampleTime(in Playing p)
    {
        if (!p.State.loop) return Mathf.Clamp01(p.Time);
        float t = p.Time - MathF.Floor(p.Time);
        return t;
    }

    private void Evaluate()
    {
        int bones = _bones.Count;
        float poseWeight = 0f;
        for (int b = 0; b < bones; b++)
        {
            _positionSum[b] = Vector3.Zero;
            _rotationSum[b] = Vector4.Zero;
        }
        for (int i = 0; i < _playingCount; i++)
        {
            var p = _playing[i];
            if (p.Weight <= 0f) continue;
            float t = SampleTime(p);
            if (p.State.Apply != null)
            {
                try { p.State.Apply(t, p.Weight); }
                catch (Exception e) { EngineLog.LogException(e, this); }
                continue;
            }
            if (bones == 0) continue;
            _sample.CopyFrom(_rest);
            try { p.State.Sampler!(t, _sample); }
            catch (Exception e) { EngineLog.LogException(e, this); continue; }
            poseWeight += p.Weight;
            for (int b = 0; b < bones; b++)
            {
                _positionSum[b] += _sample._positions[b] * p.Weight;
                var q = _sample._rotations[b];
                var v = new Vector4(q.X, q.Y, q.Z, q.W);
                // Keep every contribution in the hemisphere of the first, or opposite signs cancel out.
                if (Vector4.Dot(v, _rotationSum[b]) < 0f) v = -v;
                _rotationSum[b] += v * p.Weight;
            }
        }
        if (poseWeight <= 0f) return;
        for (int b = 0; b < bones; b++)
        {
            var bone = _bones[b];
            if (bone.IsDestroyed) continue;
            var r = _rotationSum[b];
            var rotation = r.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(r.X, r.Y, r.Z, r.W)) : _rest._rotations[b];
            bone.SetLocalPositionAndRotation(_positionSum[b] / poseWeight, rotation);
        }
    }
}
