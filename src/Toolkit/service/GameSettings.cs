using Snugfit.Engine;

namespace TalvexGM;

/// <summary>
/// The app controller's local defaults, set with the scene. The two switches that the scene does
/// not save stay off unless code turns them on.
/// </summary>
[Serializable]
public class GameSettings
{
    public string AppStoreId = "";
    public bool PersistentProgressEnabled;

    [NonSerialized] public bool SubscriptionEnabled;
    [NonSerialized] public bool LegacyMarketingEnabled;
}
