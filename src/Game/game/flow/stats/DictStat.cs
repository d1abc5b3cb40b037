/*
 * Keeps a dictionary stat in two forms: the observable container and its JSON text in Current.
 * Reconstruct goes from text to container; a change in the container rewrites the text and marks
 * the stat dirty.
 */
using Snugfit.Engine;

namespace VelStats;

public class DictStat<TKey, TValue> : StringStat where TKey : notnull
{
    private ObservableDict<TKey, TValue> _observableDict = new();

    public ObservableDict<TKey, TValue> Dict => _observableDict;

    public DictStat(string current) : base(current) => Reconstruct(current);

    public override Type GetStatType() => typeof(ObservableDict<TKey, TValue>);

    public override void Reconstruct(string value)
    {
        Current = value;
        // Detaches the old container first, so a caller still holding it cannot overwrite Current.
        _observableDict.Changed -= OnContainerChanged;
        if (string.IsNullOrEmpty(value)) _observableDict = new ObservableDict<TKey, TValue>();
        else
        {
            _observableDict = JsonUtility.FromJson<ObservableDict<TKey, TValue>>(value) ?? new ObservableDict<TKey, TValue>();
            _observableDict.OnAfterDeserialize();
        }
        _observableDict.Changed += OnContainerChanged;
    }

    private void OnContainerChanged()
    {
        // Refreshes the key and value arrays, which ToJson writes in place of the dictionary.
        _observableDict.OnBeforeSerialize();
        Current = JsonUtility.ToJson(_observableDict);
        IsDirty = true;
    }
}
