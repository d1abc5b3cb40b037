using System.Collections;
using Snugfit.Engine;

namespace VelStats;

/// <summary>A list that reports every mutation; saved by the JSON utility as {"_list": [...]}.</summary>
/// <remarks>
/// It takes part in serialisation (with nothing to do) so that the JSON utility writes and reads its
/// fields, as for any record, instead of the bare array it would make of an enumerable.
/// </remarks>
[Serializable]
public class ObservableList<T> : IEnumerable<T>, ISerializationCallbackReceiver
{
    [SerializeField] private List<T> _list = new();

    public event Action? Changed;

    public int Count => _list.Count;

    public T this[int index]
    {
        get => _list[index];
        set { _list[index] = value; RaiseChangedEvent(); }
    }

    public void Add(T item) { _list.Add(item); RaiseChangedEvent(); }
    public bool Remove(T item) { var r = _list.Remove(item); RaiseChangedEvent(); return r; }
    public void RemoveAt(int index) { _list.RemoveAt(index); RaiseChangedEvent(); }
    public void Clear() { _list.Clear(); RaiseChangedEvent(); }
    public bool Contains(T item) => _list.Contains(item);

    public void RaiseChangedEvent() => Changed?.Invoke();

    void ISerializationCallbackReceiver.OnBeforeSerialize() { }

    void ISerializationCallbackReceiver.OnAfterDeserialize() => _list ??= new List<T>();

    public IEnumerator<T> GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
