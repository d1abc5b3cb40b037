namespace TalvexNavigation;

/// <summary>A panel with entry animations; popups wait for them to finish.</summary>
public interface IPanelAnimationsHandler
{
    event Action<bool>? AllAnimationsFinished;

    bool IsAnimationsFinished();
}
