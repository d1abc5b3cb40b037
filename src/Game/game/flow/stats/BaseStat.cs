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

    /// <summary>Boxes through object so a checked type can be handed back as T.</summary>
    protected static T As<T>(object value) => (T)value;
}
