/*
 * Keeps a list stat both as an observable list and as its JSON text in Current. Reconstruct builds
 * the list from text; later changes to the list rewrite the text and mark the stat dirty.
 */
using Snugfit.Engine;

namespace VelStats;

public class ListStat<T> : StringStat
{
    private ObservableList<T> _observableList = new();

    public ObservableList<T> List => _observableList;

    public ListStat(string current) : base(current) => Reconstruct(current);

    public override Type GetStatType() => typeof(ObservableList<T>);

    public override void Reconstruct(string value)
    {
        Current = value;
        _observableList.Changed -= OnContainerChanged;
        if (string.IsNullOrEmpty(value)) _observableList = new ObservableList<T>();
        else
        {
            // A bare array is accepted as initial text.
            var text = value.Contains("_list") ? value : "{\"_list\" : " + value + "}";
            // A bare [1,2] arrives here as {"_list" : [1,2]}, with the field name that
            // ObservableList serialises.
            _observableList = JsonUtility.FromJson<ObservableList<T>>(text) ?? new ObservableList<T>();
        }
        _observableList.Changed += OnContainerChanged;
    }

    private void OnContainerChanged()
    {
        Current = JsonUtility.ToJson(_observableList);
        IsDirty = true;
    }
}
