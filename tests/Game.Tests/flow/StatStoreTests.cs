/*
 * Exercises the stats declared in PlayerData as PlayerStats loads them from PlayerPrefs, changes
 * them in memory and saves them again. Each test starts from an emptied store and fresh
 * declarations, and has to call PlayerStats.Initialize before it uses a stat. A set through
 * PlayerData.Instance only changes memory and marks the stat dirty; the store follows at
 * SaveDirtyStats or when the timed save routine runs on the host.
 */
using Game.Scripts.Models;
using Snugfit.Engine;
using VelStats;
using StatKeys = Game.Scripts.Models.StatKeys;

namespace Game.Tests.flow;

public class StatStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public StatStoreTests()
    {
        // xUnit builds a new instance for each test, but the prefs and the declarations are static
        // and would carry values over from the test before.
        PlayerPrefs.DeleteAll();
        PlayerData.ResetDeclarations();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FirstRunWritesAllSixDefaults()
    {
        PlayerStats.Initialize(PlayerData.Stats);

        // Each fallback differs from the expected default (-99, or the opposite flag), so a key
        // that was never written fails the check instead of passing by luck.
        Assert.Equal(0, PlayerPrefs.GetInt("CurrencyAmount", -99));
        Assert.Equal(1, PlayerPrefs.GetInt("PlayerLevel", -99));
        Assert.False(PlayerPrefs.GetBool("FirstLevelCompleted", true));
        Assert.True(PlayerPrefs.GetBool("Vibration", false));
        Assert.Equal(-1, PlayerPrefs.GetInt("LeaderboardLeagueTypeIndex", -99));
        Assert.Equal(1, PlayerPrefs.GetInt("LeaderboardPosition", -99));
        Assert.All(PlayerData.Stats.Values, s => Assert.False(s.IsDirty));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(250, 250)]
    public void CoinsAreClampedIntoTheirBounds(int set, int expected)
    {
        PlayerStats.Initialize(PlayerData.Stats);
        PlayerData.Instance.CurrencyAmount = set;
        Assert.Equal(expected, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void SettingTheCurrentValueRaisesNothingAndStaysClean()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        var stat = PlayerStats.GetStat(StatKeys.CurrencyAmount);
        int changes = 0;
        stat.Changed += () => changes++;

        PlayerData.Instance.CurrencyAmount = -5; // clamps to 0, which it already is

        Assert.Equal(0, changes);
        Assert.False(stat.IsDirty);
    }

    [Fact]
    public void EveryEffectiveChangeRaisesChangedEvenWhenAlreadyDirty()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        var stat = PlayerStats.GetStat(StatKeys.CurrencyAmount);
        int changes = 0;
        stat.Changed += () => changes++;

        // The second set comes while the first is still unsaved, so Changed has to follow the
        // value and not the switch from clean to dirty.
        PlayerData.Instance.CurrencyAmount = 10;
        PlayerData.Instance.CurrencyAmount = 20;

        Assert.Equal(2, changes);
        Assert.True(stat.IsDirty);
    }

    [Fact]
    public void AStoredValueOutsideItsBoundsIsClampedAtLoadAndTheNextSetClampsToo()
    {
        // Stored before Initialize, because that is when the value is read and clamped: 0 becomes
        // 1.
        PlayerPrefs.SetInt("PlayerLevel", 0);
        PlayerStats.Initialize(PlayerData.Stats);

        // A level of 0 would leave the level loop with nothing to load.
        Assert.Equal(1, PlayerData.Instance.PlayerLevel);
        PlayerData.Instance.PlayerLevel = -3;
        Assert.Equal(1, PlayerData.Instance.PlayerLevel);
    }

    [Fact]
    public void OnlyDirtyStatsAreWrittenBySave()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        PlayerData.Instance.CurrencyAmount = 42;
        // Writing to the prefs directly goes round the stat, which still holds 1 in memory. A save
        // of all stats would put that 1 over the 77.
        PlayerPrefs.SetInt("PlayerLevel", 77); // not dirty in memory: must not be overwritten

        Assert.Equal(0, PlayerPrefs.GetInt("CurrencyAmount"));
        PlayerStats.SaveDirtyStats();

        Assert.Equal(42, PlayerPrefs.GetInt("CurrencyAmount"));
        Assert.Equal(77, PlayerPrefs.GetInt("PlayerLevel"));
        Assert.False(PlayerStats.GetStat(StatKeys.CurrencyAmount).IsDirty);
    }

    [Fact]
    public void TheSaveRoutineWritesEveryFifteenSecondsOfRealTime()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        _host.Frame();
        PlayerData.Instance.CurrencyAmount = 5;

        Time.timeScale = 0f; // real time, not game time, drives the saves
        // The two steps stand on either side of the fifteen seconds: nothing is stored after about
        // 14.5, and the 5 is there after about 15.5. With the time scale at 0, a wait on game time
        // would not end.
        _host.Step(14.5);
        Assert.Equal(0, PlayerPrefs.GetInt("CurrencyAmount"));
        _host.Step(1.0);
        Assert.Equal(5, PlayerPrefs.GetInt("CurrencyAmount"));
    }

    [Fact]
    public void StoredValuesAreLoadedOnTheNextStart()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        PlayerData.Instance.CurrencyAmount = 321;
        PlayerData.Instance.FirstLevelCompleted = true;
        PlayerStats.SaveDirtyStats();

        // Fresh declarations play the part of a restart: the values set above are gone from
        // memory, so 321 can only come from the store.
        PlayerData.ResetDeclarations();
        PlayerStats.Initialize(PlayerData.Stats);

        Assert.Equal(321, PlayerData.Instance.CurrencyAmount);
        Assert.True(PlayerData.Instance.FirstLevelCompleted);
    }

    [Fact]
    public void ReadingWithTheWrongTypeIsAnInvalidCast()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        Assert.Throws<InvalidCastException>(() => PlayerStats.Get<float>(StatKeys.PlayerLevel));
        // The type has to match exactly: a long is refused for an int stat even though 2 would
        // fit.
        Assert.Throws<InvalidCastException>(() => PlayerStats.Set(StatKeys.PlayerLevel, 2L));
    }

    [Fact]
    public void BoundsOfANonNumericTypeAreRefused()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        Assert.Equal(1, PlayerStats.GetMin<int>(StatKeys.PlayerLevel));
        Assert.Equal(int.MaxValue, PlayerStats.GetMax<int>(StatKeys.CurrencyAmount));
        // The stat itself is an int; it is the requested type that is refused, and with
        // CustomStatException rather than the InvalidCastException of a plain mismatched read.
        var e = Assert.Throws<CustomStatException>(() => PlayerStats.GetMin<string>(StatKeys.PlayerLevel));
        Assert.Equal("Given Type: String is NOT numerical", e.Message);
    }
}
