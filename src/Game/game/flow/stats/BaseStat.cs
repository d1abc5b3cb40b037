namespace VelStats;

/// <summary>A named, typed player value with a dirty flag and a change event.</summary>
public abstract class BaseStat
{
    private bool _isDirty;

    public event Action? Changed;

    /// <summary>Setting true raises <see cref="Changed"/> every time, also when already dirty.</summary>
    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value) Changed?.Invoke();
        }
    }

    public abstract T Get<T>();

    public virtual bool Set<T>(T value)
    {
        IsDirty = true;
        return true;
    }

    public abstract Type GetStatType();

    public virtual void ValidateType(Type type)
    {
        if (type != GetStatType()) throw new InvalidCastException();
    }

    /// <summary>
    /// Hands a value of the stat's own type back as T: reinterpreted in place when T is that type
    /// (which <see cref="ValidateType"/> checks), so reading a number stat boxes nothing; any other
    /// T goes through object and fails as a cast would.
    /// </summary>
    protected static T As<TValue, T>(TValue value) =>
        typeof(T) == typeof(TValue) ? System.Runtime.CompilerServices.Unsafe.As<TValue, T>(ref value) : (T)(object)value!;
}
