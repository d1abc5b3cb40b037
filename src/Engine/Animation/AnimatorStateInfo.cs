namespace Snugfit.Engine;

/// <summary>What a layer of an <see cref="Animator"/> is playing: the state and how far into it.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speed)
    {
        _state = state;
        this.normalizedTime = normalizedTime;
        this.speed = speed;
    }

    /// <summary>Passes through the state so far; the whole part counts completed loops.</summary>
    public float normalizedTime { get; }

    public float speed { get; }

    public float length => _state?.length ?? 0f;

    public bool loop => _state?.loop ?? false;

    public string fullName => _state?.fullName ?? "";

    public string shortName => _state?.shortName ?? "";

    /// <summary>True for the state's full name ("Base Layer.Idle") or its short name ("Idle").</summary>
    public bool IsName(string name) => _state != null && _state.IsName(name);
}
