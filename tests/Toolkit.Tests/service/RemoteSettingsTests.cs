/*
 * Hands the client a set of remote settings through the service's configuration file and reads
 * them back in three ways: typed getters, the text stored for an offline start, and
 * RemoteInt-style variables bound to a key. The client receives the settings during
 * initialization, so the tests run frames until that is done before they expect values. Reads
 * before that point fall back to the caller's defaults.
 */
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;
using TalvexGM.RemoteSettings;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

public sealed class RemoteSettingsTests
{
    /// <summary>
    /// The values are picked for their conversions: numbers written as text, odd casing, a word
    /// where a number is asked for, and lists that convert in part or not at all. The last entry is
    /// a switch the controller itself obeys.
    /// </summary>
    private const string Content = """
        {
          "settings": {
            "count": 4, "bigCount": "12", "ratio": 0.75, "flag": true, "flagText": "fALSE", "name": "snug",
            "notNumber": "abc", "list": [1, "2", "x", 3], "empty": ["x"], "notList": "1,2", "obj": { "a": 1 },
            "idfaAuthenticationOnInitialize": false
          }
        }
        """;

    [Fact]
    public void Typed_reads_follow_the_received_values()
    {
        using var config = new ServiceConfigFile(Content);
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        client.Start();
        Assert.True(client.RunUntil(() => TalGmControllerBase.IsInitialized && TalGm.IsInitialized));
        var settings = TalGm.RemoteSettings;

        Assert.True(settings.IsInitialized);
        Assert.True(settings.HasKey("count"));
        Assert.False(settings.HasKey("missing"));
        Assert.Equal(4, settings.GetInt("count", 9));
        // A number sent as text is parsed, so "12" reads as 12.
        Assert.Equal(12, settings.GetInt("bigCount", 9));
        Assert.Equal(9, settings.GetInt("missing", 9));
        // Present but not a number reads as 0, not as the default.
        Assert.Equal(0, settings.GetInt("notNumber", 9));
        // A fraction asked for as an integer also gives 0, although the key exists and the default
        // is 9.
        Assert.Equal(0, settings.GetInt("ratio", 9));
        Assert.Equal(0.75f, settings.GetFloat("ratio", 2f));
        Assert.Equal(4f, settings.GetFloat("count", 2f));
        Assert.Equal(0f, settings.GetFloat("name", 2f));
        Assert.True(settings.GetBool("flag", false));
        Assert.False(settings.GetBool("flagText", true));
        // Text that is no boolean reads as false even though the default is true; the default
        // counts for a missing key.
        Assert.False(settings.GetBool("name", true));
        Assert.True(settings.GetBool("missing", true));
        Assert.Equal("snug", settings.GetString("name", "d"));
        Assert.Equal("True", settings.GetString("flag", "d"));
        Assert.Equal("4", settings.GetString("count", "d"));
        // Elements are converted one by one: "2" becomes 2 and "x" is left out. When nothing
        // converts, as in "empty", the default list is returned.
        Assert.Equal(new[] { 1, 2, 3 }, settings.GetArray("list", new List<int> { 7 }));
        Assert.Equal(new[] { "1", "2", "x", "3" }, settings.GetArray<string>("list", null));
        Assert.Equal(new[] { 7 }, settings.GetArray("empty", new List<int> { 7 }));
        Assert.Equal(new[] { 7 }, settings.GetArray("notList", new List<int> { 7 }));
        Assert.Contains(log.On(LogChannel.Error), l => l == "[TalRemoteSettingsProvider] : Incoming object is NOT list!!!!");
        var obj = settings.GetObject("obj", null);
        // Whole numbers inside a nested object arrive as long, so comparing with an int would
        // fail.
        Assert.Equal(1L, obj["a"]);
        // Repeated reads hand out one shared instance, so a change made by one caller is seen by
        // the next.
        Assert.Same(obj, settings.GetObject("obj", null));
        var fallback = new Dictionary<string, object?> { ["b"] = 2L };
        var copy = settings.GetObject("name", fallback);
        // A default object comes back as a copy, which keeps the caller's later edits out of the
        // default.
        Assert.NotSame(fallback, copy);
        Assert.Equal(fallback, copy);
    }

    [Fact]
    public void The_received_text_is_stored_as_it_came_and_serves_the_next_offline_start()
    {
        using var config = new ServiceConfigFile(Content);
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        client.Start();
        string? received = null;
        // Subscribed before the frames run, so that the event can't be missed.
        TalGm.Initialized += (parameters, _) => received = (string)parameters["settings"]!;
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));
        Assert.Equal(received, PlayerPrefs.GetString("settings"));

        service.Stop();
        client.Start();
        // With the service stopped, the wait is for the controller's flag and not for
        // TalGm.IsInitialized.
        Assert.True(client.RunUntil(() => TalGmControllerBase.IsInitialized, 5));

        Assert.Equal(received, PlayerPrefs.GetString("settings"));
        // The default is 0, so a 4 can only have come from the stored text.
        Assert.Equal(4, TalGm.RemoteSettings.GetInt("count", 0));
        // The remote switch turned the authorization flow off at start, and the stored copy keeps it off.
        Assert.False(client.Controller!.IdfaAuthenticationOnInitialize);
    }

    [Fact]
    public void Remote_variables_take_the_value_when_it_arrives_and_when_declared_later()
    {
        using var config = new ServiceConfigFile(Content);
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        client.Start();
        // Declared before the settings arrive, these hold their defaults until initialization
        // fills them in.
        var early = new RemoteInt("count", 1);
        var notNumber = new RemoteInt("notNumber", 5);
        var missing = new RemoteFloat("missing", 2.5f);
        var updates = 0;
        early.ValueUpdated += () => updates++;
        Assert.Equal(1, (int)early);
        Assert.False(early.IsUpdated);

        Assert.True(client.RunUntil(() => TalGm.IsInitialized));

        Assert.Equal(4, (int)early);
        Assert.Equal(1, early.Default);
        Assert.True(early.IsUpdated);
        // The arrival raises the event once, while Default keeps the declared 1.
        Assert.Equal(1, updates);
        Assert.Equal("4", (string)early);
        // The key exists, so its unreadable text gives 0 and replaces the default 5; a missing key
        // leaves the default and IsUpdated alone.
        Assert.Equal(0, (int)notNumber);
        Assert.Equal(2.5f, (float)missing);
        Assert.False(missing.IsUpdated);
        Assert.Contains(log.On(LogChannel.Error), l => l == "[RemoteVariable] : Key: 'missing' does not exist in VelRemoteSettings.");

        var late = new RemoteBool("flag", false);
        var keyless = new RemoteString("", "fixed");
        // A variable declared after the arrival takes the received value at once, without waiting
        // for an event.
        Assert.True((bool)late);
        Assert.Equal("True", late.ToString());
        Assert.Equal("fixed", (string)keyless);
        Assert.False(keyless.IsUpdated);
    }

    [Fact]
    public void Reads_before_any_settings_arrived_give_the_defaults_and_say_so()
    {
        using var client = new ServiceClientHarness(null);
        using var log = new LogCapture();
        client.Start();
        var settings = TalGm.RemoteSettings;

        Assert.False(settings.HasKey("count"));
        Assert.Equal(3, settings.GetInt("count", 3));
        Assert.Equal("d", settings.GetString("name", "d"));
        var fallback = new List<int> { 1 };
        Assert.NotSame(fallback, settings.GetArray("list", fallback));
        // HasKey, GetInt, GetString and GetArray log one error each, which makes four.
        Assert.Equal(4, log.On(LogChannel.Error).Count(l => l == "[TalRemoteSettingsProvider] : VelRemoteSettings did NOT received!"));
    }
}
