using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Text;
using Game.Scripts.Views;
using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexAnalytics;
using TalvexGM;
using TalvexNavigation;

namespace Game.Scripts.Debug;

/// <summary>
/// The developer console's options page: values a tester can read and change at run time and
/// buttons to press. The console lists the public properties (read-only ones as text) and the
/// public parameterless methods (as buttons) of <see cref="Current"/>.
/// </summary>
public class SROptions : INotifyPropertyChanged
{
    public const string NotInitializedText = "Not Initialized yet.";

    private const string ServiceGroup = "Tracking service";
    private const string PlayerGroup = "Player";
    private const string LeaderboardGroup = "Leaderboard";
    private const string AnalyticsGroup = "Analytics";

    private PropertyChangedEventHandler? _interfacePropertyChanged;

    public static SROptions Current { get; } = new();

    /// <summary>Raised with the container and the property's name when an option changes.</summary>
    public event Action<object, string>? PropertyChanged;

    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => _interfacePropertyChanged += value;
        remove => _interfacePropertyChanged -= value;
    }

    /// <summary>Called by the console at start-up with its registry: the page registers itself.</summary>
    public static void OnStartup(Action<object> addOptionContainer)
    {
        ArgumentNullException.ThrowIfNull(addOptionContainer);
        addOptionContainer(Current);
    }

    public void OnPropertyChanged(string propertyName)
    {
        PropertyChanged?.Invoke(this, propertyName);
        _interfacePropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }

    // ---- tracking service -----------------------------------------------------------------------

    [Display(GroupName = ServiceGroup, Name = "Player id", Order = 10)]
    public string PlayerId => TalGm.PlayerId == 0
        ? NotInitializedText
        : string.Format(CultureInfo.InvariantCulture, "{0}", TalGm.PlayerId);

    [Display(GroupName = ServiceGroup, Name = "Connected server", Order = 11)]
    public string ConnectedServer => "GM" + " : " + TalGm.TalGmTrackerUrl;

    [Display(GroupName = ServiceGroup, Name = "A/B test id", Order = 12)]
    public int AbTestId
    {
        get => TalGm.Config?.AbTestId ?? 0;
        set
        {
            if (TalGm.Config == null || TalGm.Config.AbTestId == value) return;
            TalGm.Config.AbTestId = value;
            OnPropertyChanged(nameof(AbTestId));
        }
    }

    [Display(GroupName = ServiceGroup, Name = "A/B test group", Order = 13)]
    public int AbTestGroup
    {
        get => TalGm.Config?.AbTestGroup ?? 0;
        set
        {
            if (TalGm.Config == null || TalGm.Config.AbTestGroup == value) return;
            TalGm.Config.AbTestGroup = value;
            OnPropertyChanged(nameof(AbTestGroup));
        }
    }

    /// <summary>Sends the A/B values above to the service; once it takes them, clears the stored data and quits.</summary>
    [Display(GroupName = ServiceGroup, Name = "Send the A/B test and clear stored data", Order = 14)]
    public void UpdateAbTest() => SendAbTest(AbTestId, AbTestGroup);

    /// <summary>Takes the player out of any A/B test (id and group 0), then clears the stored data and quits.</summary>
    [Display(GroupName = ServiceGroup, Name = "Clear the A/B test and stored data", Order = 15)]
    public void ClearAbTest() => SendAbTest(0, 0);

    // ---- player ---------------------------------------------------------------------------------

    [Display(GroupName = PlayerGroup, Name = "Level", Order = 20)]
    public int Level
    {
        get => PlayerData.Instance.PlayerLevel;
        set
        {
            if (PlayerData.Instance.PlayerLevel == value) return;
            PlayerData.Instance.PlayerLevel = value;
            OnPropertyChanged(nameof(Level));
        }
    }

    /// <summary>Deletes every stored value and quits: the next start is a fresh installation.</summary>
    [Display(GroupName = PlayerGroup, Name = "Clear stored data and quit", Order = 29)]
    public void ClearPlayerPrefs() => ClearStoreAndQuit();

    // ---- leaderboard ----------------------------------------------------------------------------

    [Display(GroupName = LeaderboardGroup, Name = "League", Order = 30)]
    public int League
    {
        get => PlayerData.Instance.LeaderboardLeagueIndex;
        set
        {
            if (PlayerData.Instance.LeaderboardLeagueIndex == value) return;
            PlayerData.Instance.LeaderboardLeagueIndex = value;
            OnPropertyChanged(nameof(League));
        }
    }

    [Display(GroupName = LeaderboardGroup, Name = "Position in the league", Order = 31)]
    public int PositionInTheLeague
    {
        get => PlayerData.Instance.LeaderboardPosition;
        set
        {
            if (PlayerData.Instance.LeaderboardPosition == value) return;
            PlayerData.Instance.LeaderboardPosition = value;
            OnPropertyChanged(nameof(PositionInTheLeague));
        }
    }

    /// <summary>Every league of the result screen's table: name, size and progress range; "" without that screen.</summary>
    [Display(GroupName = LeaderboardGroup, Name = "League data", Order = 32)]
    public string LeagueData
    {
        get
        {
            var leagues = ResultScreenLeagues();
            if (leagues == null) return "";
            var sb = new StringBuilder();
            foreach (var league in leagues)
            {
                if (league == null) continue;
                sb.Append("\nLeague Name: ").Append(league.LeagueName);
                sb.Append(string.Format(CultureInfo.InvariantCulture, "\nTotal Competitors: {0}", league.PlayerCount));
                sb.Append(string.Format(CultureInfo.InvariantCulture, "\nMin Progress: {0}", league.MINProgressAmount));
                sb.Append(string.Format(CultureInfo.InvariantCulture, "\nMax Progress: {0}\n", league.MAXProgressAmount));
            }
            return sb.ToString();
        }
    }

    /// <summary>The leagues of the registered result screen, in order; null when the scene has none.</summary>
    private static Models.LeagueData[]? ResultScreenLeagues()
    {
        var panels = Nav.Panel;
        if (panels == null || !panels.Definitions.TryGetValue(GameContentTypes.GameOverPanel, out var view)) return null;
        return (view as GameOverPanel)?.LeaderboardTableElement?.LeagueData;
    }

    // ---- analytics ------------------------------------------------------------------------------

    [Display(GroupName = AnalyticsGroup, Name = "Send a string and an int parameter", Order = 40)]
    public void SendStringAndIntParameter() =>
        TalAnalyticsController.Report("Test Event 1", null, new Dictionary<string, object?>
        {
            ["TestKey1"] = "TestValue1",
            ["TestKey2"] = 33,
        });

    [Display(GroupName = AnalyticsGroup, Name = "Send string parameters only", Order = 41)]
    public void SendOnlyStringParameter() =>
        TalAnalyticsController.Report("Test Event 2", null, new Dictionary<string, object?>
        {
            ["TestKey1"] = "TestValue1",
            ["TestKey2"] = "TestValue2",
        });

    private static void SendAbTest(int abTestId, int abTestGroup)
    {
        var reporting = TalGm.Reporting;
        if (reporting == null)
        {
            EngineLog.LogError("SROptions: the tracking-service client is not running; the A/B test is not sent");
            return;
        }
        reporting.UpdateAbTestAttributes(abTestId, abTestGroup, success =>
        {
            if (success) ClearStoreAndQuit();
        });
    }

    /// <summary>
    /// Deletes every entry of the preferences store and quits. The stat store's unsaved changes
    /// are dropped too: the quit would otherwise write them back, and the next start would not be
    /// the fresh installation asked for.
    /// </summary>
    private static void ClearStoreAndQuit()
    {
        PlayerPrefs.DeleteAll();
        foreach (var stat in PlayerData.Stats.Values) stat.IsDirty = false;
        PlayerPrefs.Save();
        Application.Quit();
    }
}
