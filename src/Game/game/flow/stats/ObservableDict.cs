using System.Collections;
using Snugfit.Engine;

namespace VelStats;

/// <summary>A dictionary that reports every mutation; saved as the parallel arrays _keys and _values.</summary>
[Serializable]
public class ObservableDict<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>, ISerializationCallbackReceiver where TKey : notnull
{
    private Dictionary<TKey, TValue> _dict = new();
    [SerializeField] private TKey[] _keys = Array.Empty<TKey>();
    [SerializeField] private TValue[] _values = Array.Empty<TValue>();

    public event Action? Changed;

    public int Count => _dict.Count;

    public TValue this[TKey key]
    {
        get => _dict[key];
        set { _dict[key] = value; RaiseChangedEvent(); }
    }

    public void Add(TKey key, TValue value) { _dict.Add(key, value); RaiseChangedEvent(); }
    public bool Remove(TKey key) { var r = _dict.Remove(key); RaiseChangedEvent(); return r; }
    public void Clear() { _dict.Clear(); RaiseChangedEvent(); }
    public bool TryGetValue(TKey key, out TValue value) => _dict.TryGetValue(key, out value!);
    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public void RaiseChangedEvent() => Changed?.Invoke();

    /// <summary>Copies the live content into the arrays the JSON utility writes.</summary>
    public void OnBeforeSerialize()
    {
        _keys = _dict.Keys.ToArray();
        _values = _dict.Values.ToArray();
    }

    /// <summary>Rebuilds the live dictionary from the arrays that were read.</summary>
    public void OnAfterDeserialize()
    {
        _dict = new Dictionary<TKey, TValue>();
        int n = Math.Min(_keys?.Length ?? 0, _values?.Length ?? 0);
        for (int i = 0; i < n; i++) _dict[_keys![i]] = _values![i];
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _dict.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
