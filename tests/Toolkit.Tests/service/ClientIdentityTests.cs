/*
 * Checks what TalGmConfig works out about the player and the device: first session, user age,
 * device id, advertising id, client version and platform id. Most tests seed PlayerPrefs by key,
 * build a config and read its properties, because the stored values steer what the new config
 * reports. The last test instead runs the client against a tracking service process and inspects
 * the form that arrives there. PlayerPrefs, Application and TalGm are reached through static
 * members, so the constructor and Dispose reset them around each test.
 */
using System.Globalization;
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;

namespace Toolkit.Tests.Service;

public sealed class ClientIdentityTests : IDisposable
{
    public ClientIdentityTests()
    {
        // xUnit builds a new instance for every fact and every theory row, so each one starts from
        // empty preferences.
        ServiceClientHarness.ResetProcessState();
        PlayerPrefs.DeleteAll();
    }

    public void Dispose()
    {
        PlayerPrefs.DeleteAll();
        // The platform is forced through a static call, so without this it would carry over from
        // the platform theory into later tests.
        Application.ForcePlatform(null);
        ServiceClientHarness.ResetProcessState();
    }

    /// <summary>
    /// Gives the form the preferences hold, such as "07 March 2024". The invariant culture keeps
    /// the month names English whatever the machine's language.
    /// </summary>
    private static string DateText(DateTime day) => day.ToString("dd MMMM yyyy", CultureInfo.InvariantCulture);

    [Fact]
    public void The_first_run_is_the_first_session_and_later_runs_are_not()
    {
        var first = new TalGmConfig(1001, "k");
        Assert.True(first.IsFirstSession);
        Assert.Equal(0, first.UserAge);
        // The fallback of -1 tells a missing key from a stored 0, so this proves that the first
        // run wrote the flag.
        Assert.Equal(0, PlayerPrefs.GetInt("gmIsFirstTime", -1));
        Assert.Equal(DateText(DateTime.UtcNow), PlayerPrefs.GetString("gmInitialLaunchTime"));

        // The preferences are not cleared in between, so a second config stands for a later run on
        // the same device.
        var second = new TalGmConfig(1001, "k");
        Assert.False(second.IsFirstSession);
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.Equal(first.DeviceId, PlayerPrefs.GetString("gmDeviceId"));
        Assert.False(string.IsNullOrEmpty(first.DeviceId));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(400, 400)]
    public void The_user_age_counts_whole_days_since_the_stored_launch_day(int daysAgo, int age)
    {
        // A first run stores today as the launch day. Marking the first run as done lets the
        // seeded day count instead.
        PlayerPrefs.SetInt("gmIsFirstTime", 0);
        PlayerPrefs.SetString("gmInitialLaunchTime", DateText(DateTime.UtcNow.Date.AddDays(-daysAgo)));

        Assert.Equal(age, new TalGmConfig(1001, "k").UserAge);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    public void An_unreadable_stored_day_reads_as_today(string stored)
    {
        PlayerPrefs.SetInt("gmIsFirstTime", 0);
        PlayerPrefs.SetString("gmInitialLaunchTime", stored);
        PlayerPrefs.SetString("gmLastActiveAt", stored);
        var config = new TalGmConfig(1001, "k");

        Assert.Equal(0, config.UserAge);
        // Duration drops the sign, and the minute of slack covers the time between the config's
        // reading of the clock and this one.
        Assert.InRange((DateTime.UtcNow - config.LastActiveAt).Duration(), TimeSpan.Zero, TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void Stored_days_keep_only_the_date()
    {
        var config = new TalGmConfig(1001, "k");
        config.LastActiveAt = new DateTime(2024, 3, 7, 18, 45, 0, DateTimeKind.Utc);

        // Setting the property writes through to the preferences without the 18:45, so reading it
        // back gives midnight of that day.
        Assert.Equal("07 March 2024", PlayerPrefs.GetString("gmLastActiveAt"));
        Assert.Equal(new DateTime(2024, 3, 7), config.LastActiveAt);
    }

    [Fact]
    public void An_all_zero_advertising_id_is_kept_empty_and_announces_nothing()
    {
        var config = new TalGmConfig(1001, "k");
        var announced = 0;
        TalGmConfig.AdvertisingIdReceived += () => announced++;

        // One config takes both calls in turn, so the counter shows 0 after the refused id and
        // exactly 1 after the usable one.
        config.OnAdvertisingIdReceived(TalGmConfig.ZeroAdvertisingId, false, null);
        Assert.Equal("", config.AdvertisingId);
        Assert.Equal(0, announced);

        config.OnAdvertisingIdReceived("ad-123", true, null);
        Assert.Equal("ad-123", config.AdvertisingId);
        Assert.Equal(1, announced);
        Assert.True(config.IsAdvertisingIdReceived);
    }

    [Fact]
    public void The_desktop_has_no_advertising_id_and_nothing_waits_for_one()
    {
        var config = new TalGmConfig(1001, "k");

        // The flag means that there is nothing left to wait for, not that an id exists: here it is
        // true while the id is null.
        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Null(config.AdvertisingId);
    }

    [Theory]
    [InlineData("1.4", 1.4f)]
    [InlineData("1.10", 1.1f)]
    [InlineData("2", 2f)]
    [InlineData("1.4.2", 1.4f)]
    [InlineData("3.0-beta", 3f)]
    [InlineData("beta", 0f)]
    public void The_client_version_is_the_app_version_read_as_a_decimal(string version, float expected)
    {
        // Reading stops at a second dot or at other text, so "1.4.2" gives 1.4 and "beta" gives 0.
        // "1.10" becomes 1.1, which as a number is below 1.9.
        Application.version = version;
        Assert.Equal(expected, new TalGmConfig(1001, "k").ClientVersion);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, 1)]
    [InlineData(RuntimePlatform.Android, 2)]
    [InlineData(RuntimePlatform.LinuxPlayer, 4)]
    [InlineData(RuntimePlatform.WindowsPlayer, 4)]
    public void The_platform_id_is_the_simulated_one_off_the_phones(RuntimePlatform platform, int id)
    {
        // Only the two phone platforms have ids of their own, 1 and 2. The desktop rows get this 4
        // back, so it must be set before the config is built.
        TalGm.SimulatePlatform = 4;
        Application.ForcePlatform(platform);
        Assert.Equal(id, new TalGmConfig(1001, "k").PlatformId);
        Assert.Equal(3, new TalGmConfig(1001, "k").Environment);
    }

    [Theory]
    [InlineData("ad-77", true)]
    [InlineData("", false)]
    public void A_known_advertising_id_joins_the_request_and_is_marked_sent(string storedId, bool sent)
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        // Seeds the client's own preferences file and closes it before Start, so the id is already
        // known when the client initializes.
        PlayerPrefs.Open(client.PrefsPath);
        PlayerPrefs.SetString("gmAdvertisingId", storedId);
        PlayerPrefs.Close();
        client.Start();
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));

        // Single also fails the test if the client sent no initialize request or more than one.
        // The list keeps the order of the form, which the position check needs.
        var fields = TrackingServiceProcess.ParseForm(Assert.Single(service.GetRequests("initialize"))).Select(f => f.Key).ToList();
        Assert.Equal(sent, fields.Contains("advertiserId"));
        if (sent) Assert.Equal(fields.IndexOf("clientVersion") + 1, fields.IndexOf("advertiserId"));
        Assert.Equal(sent, TalGm.Config!.IsAdvertisingIdUpdated);
    }
}
