namespace Snugfit.Engine;

/// <summary>
/// A handle to a running tween (or sequence). Handles are small values: copy and store them
/// freely. Once the tween has completed or was killed, every call on its handles does nothing and
/// <see cref="TweenExtensions.IsActive{T}"/> is false, even after the engine reuses the tween's
/// storage for a new one. <c>default(Tween)</c> is a handle to nothing.
/// </summary>
public readonly struct Tween : ITweenHandle, IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    internal Tween(TweenCore? core, int version)
    {
        _core = core;
        _version = version;
    }

    TweenCore? ITweenHandle.Core => _core != null && _core.Version == _version ? _core : null;

    internal TweenCore? Core => _core != null && _core.Version == _version ? _core : null;

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => _core == null ? 0 : HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => Core is { } c ? $"Tween({c.GetType().Name}, {c.Duration}s)" : "Tween(inactive)";
}
