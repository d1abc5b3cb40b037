/*
 * Checks that the debug options that clear stored data leave nothing of the player behind and ask
 * the application to quit. One test plays a level, clears, and starts a second host to stand for
 * the restart. Another runs the tracking client against a local service process and reads the
 * request it received. The last presses the A/B button with no client set up. Quit request,
 * preferences and client state are static, so they are reset around the tests.
 */
using Game.Scripts.Debug;
using Game.Scripts.Models;
using Game.Tests.flow;
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGames;
using TalvexGM;
using TalvexUtils;
using VelStats;

namespace Game.Tests.debug;

public sealed class StoredDataResetTests : IDisposable
{
    public void Dispose()
    {
        // A quit request left standing would fail the test that expects none.
        Application.ResetQuitRequest();
        PlayerPrefs.DeleteAll();
    }

    [Fact]
    public void After_clearing_the_stored_data_and_a_restart_every_player_stat_is_at_its_default()
    {
        using (var loop = new LoopFixture(new Dictionary<string, string> { ["A"] = LoopFixture.TimedLevel("A", 1f) }, new[] { "A" }))
        {
            Assert.True(loop.RunUntilEnded(1));
            // These values differ from the defaults checked after the restart, such as 4321
            // against 0 and false against true, so a stat that survived would show.
            PlayerData.Instance.CurrencyAmount = 4321;
            PlayerData.Instance.Vibration = false;
            SROptions.Current.League = 3;
            SROptions.Current.PositionInTheLeague = 7;
            Assert.True(PlayerData.Instance.PlayerLevel > 1);

            // The clear has to outlast the save made on quitting: if that wrote the stats in
            // memory back, the currency would return as 4321.
            SROptions.Current.ClearPlayerPrefs();

            Assert.True(Application.IsQuitRequested);
            // What the application does as it quits: the game saves what it thinks has changed.
            loop.Host.World.NotifyQuit();
        }
        Application.ResetQuitRequest();

        using var restarted = new HeadlessHost();
        PlayerData.ResetDeclarations();
        PlayerStats.Initialize(PlayerData.Stats);
        Assert.Equal(0, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(1, PlayerData.Instance.PlayerLevel);
        Assert.False(PlayerData.Instance.FirstLevelCompleted);
        Assert.True(PlayerData.Instance.Vibration);
        Assert.Equal(-1, PlayerData.Instance.LeaderboardLeagueIndex);
        Assert.Equal(1, PlayerData.Instance.LeaderboardPosition);
    }

    [Theory]
    [InlineData(false, 3, 2)]
    [InlineData(true, 0, 0)]
    public void An_ab_test_the_service_takes_clears_the_stored_data_and_quits(bool clear, int sentId, int sentGroup)
    {
        using var service = new TrackingServiceProcess();
        // The GUID gives each case a database file of its own, apart from the preferences other
        // tests use.
        var prefs = Path.Combine(Path.GetTempPath(), "snugfit-abtest-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            TalGm.ResetStatics();
            TalGmControllerBase.ResetGate();
            InternetConnectionController.Reset();
            Assert.True(PlayerPrefs.Open(prefs));
            using var host = new HeadlessHost();
            TalGmController.Create(new TalGmSettings { ServiceUrl = service.BaseUrl, GameId = service.GameId, SecretKey = service.SecretKey });
            Assert.True(host.RunUntil(() => TalGm.IsInitialized, 30));
            // The key has to be there first, or its absence after the quit would prove nothing.
            Assert.True(PlayerPrefs.HasKey(TalGmConfig.DeviceIdKey));

            // Both cases set 3 and 2. Updating sends them as they are, while clearing must send 0
            // and 0 in their place.
            SROptions.Current.AbTestId = 3;
            SROptions.Current.AbTestGroup = 2;
            if (clear) SROptions.Current.ClearAbTest();
            else SROptions.Current.UpdateAbTest();

            // The request takes a number of frames, so the host runs until the quit is asked for,
            // and only then are the preferences and the sent form read.
            Assert.True(host.RunUntil(() => Application.IsQuitRequested, 30));
            Assert.False(PlayerPrefs.HasKey(TalGmConfig.DeviceIdKey));
            var sent = TrackingServiceProcess.ParseForm(service.GetRequests("updatePlayerAbTestAttributes").Single());
            Assert.Contains(new KeyValuePair<string, string>("abTestId", sentId.ToString()), sent);
            Assert.Contains(new KeyValuePair<string, string>("abTestGroup", sentGroup.ToString()), sent);
        }
        finally
        {
            // The host belongs to the try block and is already disposed here. The store is closed
            // before its file is deleted.
            PlayerPrefs.Close();
            TalGm.ResetStatics();
            TalGmControllerBase.ResetGate();
            InternetConnectionController.Reset();
            File.Delete(prefs);
        }
    }

    [Fact]
    public void The_ab_buttons_do_nothing_before_the_client_knows_the_player()
    {
        using var host = new HeadlessHost();
        SROptions.Current.UpdateAbTest();
        host.Step(1);
        Assert.False(Application.IsQuitRequested);
    }
}
