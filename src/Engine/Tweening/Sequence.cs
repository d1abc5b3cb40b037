namespace Snugfit.Engine;

/// <summary>
/// A handle to a timeline of tweens, intervals and callbacks (from <see cref="Tweens.Sequence"/>).
/// Build it in the frame it was created: it starts playing on the next frame, and from then on
/// adding to it does nothing. Tweens added to a sequence are driven by it (their own delay shifts
/// them on the timeline; an endless tween plays once) and die with it. A sequence eases linearly
/// unless given another ease.
/// </summary>
public readonly struct Sequence : ITweenHandle, IEquatable<Sequence>
{
    private readonly SequenceCore? _core;
    private readonly int _version;

    internal Sequence(SequenceCore core)
    {
        _core = core;
        _version = core.Version;
    }

    TweenCore? ITweenHandle.Core => Live;

    private SequenceCore? Live => _core != null && _core.Version == _version ? _core : null;

    public static implicit operator Tween(Sequence s) => new(s._core, s._version);

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Live?.Append(tween.Core);
        return this;
    }

    /// <summary>Adds a tween at the start time of the one added last.</summary>
    public Sequence Join(Tween tween)
    {
        Live?.Join(tween.Core);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        Live?.Insert(atPosition, tween.Core);
        return this;
    }

    /// <summary>Adds a tween at the beginning, moving everything else back by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Live?.Prepend(tween.Core);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        Live?.AppendInterval(interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        Live?.PrependInterval(interval);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (Live is { } s) s.InsertCallback(s.Duration, callback);
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        Live?.InsertCallback(atPosition, callback);
        return this;
    }

    /// <summary>
    /// Adds a call at the end of the timeline that is handed <paramref name="state"/>: one action kept
    /// in a field serves every sequence that passes its own state, so no closure is made per call.
    /// </summary>
    public Sequence AppendCallback(Action<object?> callback, object? state)
    {
        if (Live is { } s) s.InsertCallback(s.Duration, callback, state);
        return this;
    }

    /// <summary>Adds a call at <paramref name="atPosition"/> seconds that is handed <paramref name="state"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action<object?> callback, object? state)
    {
        Live?.InsertCallback(atPosition, callback, state);
        return this;
    }

    public Sequence PrependCallback(Action callback)
    {
        Live?.InsertCallback(0, callback);
        return this;
    }

    public bool Equals(Sequence other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _core == null ? 0 : HashCode.Combine(_core, _version);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);

    public override string ToString() => Live is { } c ? $"Sequence({c.Entries.Count} steps, {c.Duration}s)" : "Sequence(inactive)";
}
