/*
 * Fills PlayerPrefs with odd values, starts PlayerStats on them and checks the loaded value, the
 * warnings and, for levels, what was written back. The store has to be filled before Initialize,
 * since loading and mending happen there. Warnings arrive through the static EngineLog event and
 * gather in one list for the whole test, so a second start adds to the same count. The later tests
 * pass their own stat dictionaries to cover dates, lists and dictionaries.
 */
using Game.Scripts.Models;
using Snugfit.Engine;
using VelStats;

namespace Game.Tests.flow;

/// <summary>
/// What the store holds is not always what a stat can hold (an old build, a hand-edited file, a
/// damaged one): such values are mended once at load, with one warning naming the key, and
/// written back, and nothing of it stops the game.
/// </summary>
public class StoredValueMendingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _warnings = new();

    public StoredValueMendingTests()
    {
        PlayerPrefs.DeleteAll();
        PlayerData.ResetDeclarations();
        EngineLog.LineWritten += OnLine;
    }

    private void OnLine(LogChannel channel, string message)
    {
        // Only warnings with the PlayerStats prefix count, so one from another part of the engine
        // can't upset the checks for exactly one or none.
        if (channel == LogChannel.Warning && message.StartsWith("PlayerStats:", StringComparison.Ordinal)) _warnings.Add(message);
    }

    public void Dispose()
    {
        // The event is static: without this, finished test instances would stay referenced and go
        // on receiving lines.
        EngineLog.LineWritten -= OnLine;
        _host.Dispose();
    }

    /// <summary>
    /// The cases are actions, not stored values, because the constructor empties the prefs before
    /// the test body runs. Numbers out of range go to the nearest bound (-3 to 1, the huge long to
    /// int.MaxValue), and text that parses is kept ("12" to 12). A fraction is not cut down to 7
    /// but gives 1, as does "abc".
    /// </summary>
    public static TheoryData<Action, int> StoredLevels => new()
    {
        { () => PlayerPrefs.SetInt("PlayerLevel", 0), 1 },
        { () => PlayerPrefs.SetInt("PlayerLevel", -3), 1 },
        { () => PlayerPrefs.SetString("PlayerLevel", "abc"), 1 },
        { () => PlayerPrefs.SetString("PlayerLevel", "12"), 12 },
        { () => PlayerPrefs.SetBool("PlayerLevel", true), 1 },
        { () => PlayerPrefs.SetFloat("PlayerLevel", 7.5f), 1 },
        // Read as an int it would wrap to 1215752193.
        { () => PlayerPrefs.SetLong("PlayerLevel", 99999999999L), int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void A_stored_level_that_is_no_level_starts_a_playable_level_with_one_warning_naming_the_key(Action store, int expected)
    {
        store();
        PlayerStats.Initialize(PlayerData.Stats);

        Assert.Equal(expected, PlayerData.Instance.PlayerLevel);
        // One warning is due even for "12", whose value survives: being stored as text is enough
        // to need mending.
        var warning = Assert.Single(_warnings);
        Assert.Contains("'PlayerLevel'", warning);
        // Written back as the int it is now, so the next start loads it without a word.
        Assert.Equal(expected, PlayerPrefs.GetInt("PlayerLevel", -99));
        // A second start on the mended store; the count staying at one shows that the value
        // written back loads cleanly.
        PlayerData.ResetDeclarations();
        PlayerStats.Initialize(PlayerData.Stats);
        Assert.Single(_warnings);
    }

    [Fact]
    public void Values_within_their_bounds_load_without_a_warning()
    {
        PlayerPrefs.SetInt("PlayerLevel", 42);
        PlayerPrefs.SetInt("CurrencyAmount", 0);
        // -1 is this stat's own default, so a negative number is valid here, unlike for the level.
        PlayerPrefs.SetInt("LeaderboardLeagueTypeIndex", -1);
        PlayerStats.Initialize(PlayerData.Stats);

        Assert.Equal(42, PlayerData.Instance.PlayerLevel);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_flag_stored_as_text_goes_back_to_its_default()
    {
        PlayerPrefs.SetString("Vibration", "yes please");
        PlayerStats.Initialize(PlayerData.Stats);

        Assert.True(PlayerData.Instance.Vibration);
        Assert.Contains("'Vibration'", Assert.Single(_warnings));
    }

    [Fact]
    public void A_stored_date_that_does_not_decode_loads_as_the_default_instead_of_failing_the_start()
    {
        var stats = new Dictionary<string, BaseStat> { ["LastActiveAt"] = new DateStat() };
        // Neither a tick count nor a binary date: the kind bits say UTC and the ticks are past the end.
        PlayerPrefs.SetLong("LastActiveAt", long.MaxValue);

        PlayerStats.Initialize(stats);

        // DateStat is declared without a default, which makes DateTime.MinValue the value to fall
        // back to.
        Assert.Equal(DateTime.MinValue, PlayerStats.Get<DateTime>("LastActiveAt"));
        Assert.Contains("'LastActiveAt'", Assert.Single(_warnings));
    }

    [Fact]
    public void List_and_dictionary_stats_read_back_what_they_wrote()
    {
        var stats = new Dictionary<string, BaseStat>
        {
            ["Owned"] = new ListStat<int>(""),
            ["Best"] = new DictStat<string, int>(""),
        };
        PlayerStats.Initialize(stats);
        var list = (ListStat<int>)PlayerStats.GetStat("Owned");
        var dict = (DictStat<string, int>)PlayerStats.GetStat("Best");
        // The entries go straight into the inner collections, not through PlayerStats.Set, and
        // SaveDirtyStats still has to notice and write them.
        list.List.Add(3);
        list.List.Add(5);
        dict.Dict.Add("L001", 42);
        dict.Dict["L002"] = 7;
        PlayerStats.SaveDirtyStats();

        Assert.Equal("{\"_list\":[3,5]}", PlayerPrefs.GetString("Owned"));
        // New stat objects under the same keys start empty, so whatever they hold after Initialize
        // was read from the store.
        var again = new Dictionary<string, BaseStat>
        {
            ["Owned"] = new ListStat<int>(""),
            ["Best"] = new DictStat<string, int>(""),
        };
        PlayerStats.Initialize(again);

        Assert.Equal(new[] { 3, 5 }, ((ListStat<int>)PlayerStats.GetStat("Owned")).List);
        var best = ((DictStat<string, int>)PlayerStats.GetStat("Best")).Dict;
        // The fallback of -1 turns a missing key into a failed comparison.
        Assert.Equal(42, best.TryGetValue("L001", out var a) ? a : -1);
        Assert.Equal(7, best.TryGetValue("L002", out var b) ? b : -1);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_list_given_as_a_bare_array_is_still_accepted()
    {
        // The constructor parses the text itself, with no store or Initialize involved; saving
        // uses the object form with "_list" instead.
        var stat = new ListStat<int>("[1,2]");
        Assert.Equal(new[] { 1, 2 }, stat.List);
    }

    [Fact]
    public void Unreadable_list_text_starts_the_list_empty_with_a_warning()
    {
        // The JSON breaks off after the first element. The readable 1 is not rescued: the list
        // starts empty.
        PlayerPrefs.SetString("Owned", "{\"_list\":[1,");
        var stats = new Dictionary<string, BaseStat> { ["Owned"] = new ListStat<int>("") };
        PlayerStats.Initialize(stats);

        Assert.Empty(((ListStat<int>)PlayerStats.GetStat("Owned")).List);
        Assert.Contains("'Owned'", Assert.Single(_warnings));
    }
}
