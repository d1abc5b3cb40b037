/*
 * Checks the debug options without drawing them: how SROptions becomes a list of entries, what
 * those entries read, write and run, and how member names turn into labels. Entries come from an
 * OptionsPage filled by the startup hook, or straight from OptionsPage.Reflect. The tests then
 * call an entry's ReadText, GetInt, SetInt or Invoke directly. The player data and the tracking
 * client are static, so the constructor resets them before each test.
 */
using Game.Scripts.Debug;
using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.RaylibHost.ImGuiBridge;
using TalvexAnalytics;
using TalvexGM;
using VelStats;

namespace Game.Tests.debug;

public sealed class DebugOptionsPageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DebugOptionsPageTests()
    {
        PlayerPrefs.DeleteAll();
        // The tracking client has to be uninitialised here, because a test expects the player id
        // to read "Not Initialized yet." and the A/B values to read 0.
        TalGm.ResetStatics();
        PlayerData.ResetDeclarations();
        PlayerStats.Initialize(PlayerData.Stats);
    }

    public void Dispose()
    {
        TalAnalyticsController.ResetStatics();
        _host.Dispose();
        PlayerPrefs.DeleteAll();
    }

    [Fact]
    public void The_page_lists_every_option_grouped_with_readable_names_and_kinds()
    {
        var page = new OptionsPage();
        // The hook runs twice on purpose: registering the same options again must not list them
        // twice.
        SROptions.OnStartup(page.AddContainer);
        SROptions.OnStartup(page.AddContainer);

        var listed = page.Entries.Select(e => (e.Group, e.Name, e.MemberName, e.Kind)).ToList();
        // The sequences are compared item by item, so the order of groups, and of options within a
        // group, is part of what is checked.
        Assert.Equal(new[]
        {
            ("Tracking service", "Player id", "PlayerId", OptionKind.ReadOnlyText),
            ("Tracking service", "Connected server", "ConnectedServer", OptionKind.ReadOnlyText),
            ("Tracking service", "A/B test id", "AbTestId", OptionKind.Integer),
            ("Tracking service", "A/B test group", "AbTestGroup", OptionKind.Integer),
            ("Tracking service", "Send the A/B test and clear stored data", "UpdateAbTest", OptionKind.Button),
            ("Tracking service", "Clear the A/B test and stored data", "ClearAbTest", OptionKind.Button),
            ("Player", "Level", "Level", OptionKind.Integer),
            ("Player", "Clear stored data and quit", "ClearPlayerPrefs", OptionKind.Button),
            ("Leaderboard", "League", "League", OptionKind.Integer),
            ("Leaderboard", "Position in the league", "PositionInTheLeague", OptionKind.Integer),
            ("Leaderboard", "League data", "LeagueData", OptionKind.ReadOnlyText),
            ("Analytics", "Send a string and an int parameter", "SendStringAndIntParameter", OptionKind.Button),
            ("Analytics", "Send string parameters only", "SendOnlyStringParameter", OptionKind.Button),
        }, listed);
        Assert.Equal(new[] { "Tracking service", "Player", "Leaderboard", "Analytics" }, page.Groups.Select(g => g.Group));
    }

    [Fact]
    public void Values_read_and_write_the_player_data_and_the_client_state()
    {
        // ToDictionary throws on a repeated key, so this also requires member names to be unique.
        var options = OptionsPage.Reflect(SROptions.Current).ToDictionary(e => e.MemberName);
        var changed = new List<string>();
        SROptions.Current.PropertyChanged += (_, name) => changed.Add(name);

        Assert.Equal("Not Initialized yet.", options["PlayerId"].ReadText!());
        Assert.Equal("GM : " + TalGm.TalGmTrackerUrl, options["ConnectedServer"].ReadText!());

        options["Level"].SetInt!(12);
        options["League"].SetInt!(2);
        options["PositionInTheLeague"].SetInt!(1);
        Assert.Equal(12, PlayerData.Instance.PlayerLevel);
        Assert.Equal(2, PlayerData.Instance.LeaderboardLeagueIndex);
        Assert.Equal(1, options["PositionInTheLeague"].GetInt!());
        // Setting the position raises no change notice, so three writes leave two names, in the
        // order they were written.
        Assert.Equal(new[] { "Level", "League" }, changed);

        // Without a client configuration the A/B values read 0 and ignore writes.
        options["AbTestId"].SetInt!(4);
        Assert.Equal(0, options["AbTestId"].GetInt!());
    }

    [Theory]
    [InlineData("SendStringAndIntParameter", "Test Event 1", "TestKey1=TestValue1,TestKey2=33")]
    [InlineData("SendOnlyStringParameter", "Test Event 2", "TestKey1=TestValue1,TestKey2=TestValue2")]
    public void The_analytics_buttons_report_their_test_events(string button, string eventName, string parameters)
    {
        var reports = new List<string>();
        // Flattens a report into one string, with "none" for a null value: "Test Event
        // 1|none|TestKey1=TestValue1,TestKey2=33". The order of the parameters therefore counts
        // too.
        TalAnalyticsController.ReportSent += (name, value, p) =>
            reports.Add(name + "|" + (value?.ToString() ?? "none") + "|" + string.Join(",", p!.Select(kv => kv.Key + "=" + kv.Value)));

        // Invoke runs the option at once, so no frame is needed before the report is checked.
        OptionsPage.Reflect(SROptions.Current).Single(e => e.MemberName == button).Invoke!();

        Assert.Equal(new[] { eventName + "|none|" + parameters }, reports);
    }

    /// <summary>
    /// A run of capitals stays together up to the one that begins the next word, so "ABTestId"
    /// gives "AB Test Id". A number becomes a word of its own, and an underscore turns into a space
    /// with the letter case left alone.
    /// </summary>
    [Theory]
    [InlineData("PositionInTheLeague", "Position In The League")]
    [InlineData("ABTestId", "AB Test Id")]
    [InlineData("Level2Boss", "Level 2 Boss")]
    [InlineData("clear_all", "clear all")]
    public void Member_names_read_as_words(string member, string readable)
    {
        Assert.Equal(readable, OptionsPage.ReadableName(member));
    }

    [Fact]
    public void League_data_is_empty_without_a_result_screen()
    {
        // With no result screen set up, the text is empty rather than null, and reading it does
        // not throw.
        Assert.Equal("", SROptions.Current.LeagueData);
    }
}
