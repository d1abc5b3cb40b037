using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Snugfit.Engine;

namespace TalvexUtils;

/// <summary>
/// A dictionary the engine can save with a scene and copy with its object. The engine only stores
/// arrays, so the pairs are laid out in two parallel arrays before saving and read back into the
/// live dictionary after loading. <typeparamref name="TValueStorage"/> lets a value type that the
/// engine cannot store directly be kept in a wrapper.
/// </summary>
[Serializable]
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase,
    IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, ISerializationCallbackReceiver
    where TKey : notnull
{
    [NonSerialized] private readonly Dictionary<TKey, TValue> m_dict;
    [SerializeField] private TKey[]? m_keys;
    [SerializeField] private TValueStorage[]? m_values;

    protected SerializableDictionaryBase() => m_dict = new Dictionary<TKey, TValue>();

    protected SerializableDictionaryBase(IDictionary<TKey, TValue> dict) => m_dict = new Dictionary<TKey, TValue>(dict);

    protected abstract TValue GetValue(TValueStorage[] storage, int i);
    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    /// <summary>Replaces the contents with a copy of <paramref name="dict"/>.</summary>
    public void CopyFrom(IDictionary<TKey, TValue> dict)
    {
        m_dict.Clear();
        foreach (var pair in dict) m_dict[pair.Key] = pair.Value;
    }

    public void OnBeforeSerialize()
    {
        int n = m_dict.Count;
        var keys = new TKey[n];
        var values = new TValueStorage[n];
        int i = 0;
        foreach (var pair in m_dict)
        {
            keys[i] = pair.Key;
            SetValue(values, i, pair.Value);
            i++;
        }
        m_keys = keys;
        m_values = values;
    }

    public void OnAfterDeserialize()
    {
        // Half-written data (one array missing or of another length) leaves the dictionary alone.
        if (m_keys == null || m_values == null || m_keys.Length != m_values.Length) return;
        m_dict.Clear();
        for (int i = 0; i < m_keys.Length; i++)
        {
            var key = m_keys[i];
            if (key is null) continue;
            // A key saved twice keeps its last value.
            m_dict[key] = GetValue(m_values, i);
        }
        m_keys = null;
        m_values = null;
    }

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    public ICollection<TKey> Keys => m_dict.Keys;
    public ICollection<TValue> Values => m_dict.Values;
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => m_dict.Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => m_dict.Values;
    public int Count => m_dict.Count;
    public bool IsReadOnly => false;

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);
    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);
    public bool Remove(TKey key) => m_dict.Remove(key);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);
    public void Clear() => m_dict.Clear();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Add(item);
    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);
    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);
    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    /// <summary>Enumerates the live pairs without allocating (a struct enumerator).</summary>
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => m_dict.GetEnumerator();
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => m_dict.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();
}
