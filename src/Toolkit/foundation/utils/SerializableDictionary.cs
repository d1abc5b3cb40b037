/*
 * Supplies the storage hooks without conversion: the array the engine saves has the dictionary's
 * own value type, so the base's save and load loops copy elements straight across.
 */
namespace TalvexUtils;

/// <summary>The usual scene dictionary: values stored as they are.</summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue> where TKey : notnull
{
    public SerializableDictionary()
    {
    }

    public SerializableDictionary(IDictionary<TKey, TValue> dict) : base(dict)
    {
    }

    protected override TValue GetValue(TValue[] storage, int i) => storage[i];
    protected override void SetValue(TValue[] storage, int i, TValue value) => storage[i] = value;
}
