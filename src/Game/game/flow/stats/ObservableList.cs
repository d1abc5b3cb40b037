using System.Collections;
using Snugfit.Engine;

namespace VelStats;

/// <summary>A list that reports every mutation; saved by the JSON utility as {"_list": [...]}.</summary>
[Serializable]
public class ObservableList<T> : IEnumerable<T>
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

    public IEnumerator<T> GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
