namespace Snugfit.Engine;

/// <summary>
/// A named state of an <see cref="Animator"/>: a procedural pose over <see cref="length"/> seconds,
/// given either as a sampler that writes bone poses (blended by the animator) or as a callback that
/// receives the state's time and blend weight and applies them itself.
/// </summary>
public sealed class AnimatorState
{
    public const string BaseLayerPrefix = "Base Layer.";

    internal AnimatorState(string fullName, float length, bool loop, PoseSampler? sampler, Action<float, float>? apply)
    {
        this.fullName = fullName;
        int dot = fullName.LastIndexOf('.');
        shortName = dot >= 0 ? fullName[(dot + 1)..] : fullName;
        this.length = length;
        this.loop = loop;
        Sampler = sampler;
        Apply = apply;
    }

    /// <summary>The layer-qualified name, as "Base Layer.Idle".</summary>
    public string fullName { get; }

    /// <summary>The name without its layer, as "Idle".</summary>
    public string shortName { get; }

    /// <summary>Seconds for one pass through the state at speed 1.</summary>
    public float length { get; }

    public bool loop { get; }

    /// <summary>Playback speed of this state, on top of the animator's.</summary>
    public float speed { get; set; } = 1f;

    internal PoseSampler? Sampler { get; }
    internal Action<float, float>? Apply { get; }

    public bool IsName(string name) => name == fullName || name == shortName;

    public override string ToString() => fullName;
}
