/*
 * Keeps a model object alongside its JSON text, rewriting the text whenever the model raises
 * PropertyChanged.
 */
using Snugfit.Engine;

namespace VelStats;

public class ObjectStat<T> : StringStat where T : class, IObservableModel, new()
{
    private T _objectModel = new();

    public T ObjectModel => _objectModel;

    public ObjectStat(string current) : base(current) => Reconstruct(current);

    /// <summary>
    /// Reports the interface rather than T, so PlayerStats recognises a model stat by one
    /// comparison, whatever its class.
    /// </summary>
    public override Type GetStatType() => typeof(IObservableModel);

    public override void Reconstruct(string value)
    {
        Current = value;
        _objectModel.PropertyChanged -= OnModelChanged;
        _objectModel = string.IsNullOrEmpty(value) ? new T() : JsonUtility.FromJson<T>(value) ?? new T();
        _objectModel.PropertyChanged += OnModelChanged;
    }

    private void OnModelChanged()
    {
        Current = JsonUtility.ToJson(_objectModel);
        IsDirty = true;
    }
}
