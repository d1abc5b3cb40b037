/*
 * Lets a model tell its ObjectStat that it needs saving.
 */
namespace VelStats;

public interface IObservableModel
{
    event Action? PropertyChanged;
}
