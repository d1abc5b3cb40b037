/*
 * Checks how TalGmSettings is put together from a JSON file, environment variables and built-in
 * defaults, and where Apply passes the values on. The Load helper writes the JSON to a path of the
 * test's own and looks variables up in a dictionary, so the machine's real environment plays no
 * part. xUnit creates a new instance for each test, so neither the path nor the dictionary carries
 * over. Dispose removes the file and resets the process-wide state that Apply changes.
 */
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

public sealed class ServiceSettingsTests : IDisposable
{
    /// <summary>
    /// Only a name at first: the file exists once Load is given JSON. File.Delete accepts a missing
    /// file, so Dispose works either way.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), "service-settings-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly Dictionary<string, string?> _environment = new();

    public void Dispose()
    {
        File.Delete(_path);
        ServiceClientHarness.ResetProcessState();
    }

    private TalGmSettings Load(string? json)
    {
        // Null leaves the file as an earlier call wrote it, which lets a test load the same file
        // again under changed variables.
        if (json != null) File.WriteAllText(_path, json);
        return TalGmSettings.Load(_path, name => _environment.GetValueOrDefault(name));
    }

    [Fact]
    public void The_file_sets_every_value_and_the_environment_overrides_the_service_and_credentials()
    {
        var fromFile = Load("""
            { "serviceUrl": "https://tracking.example.com/api/", "gameId": 42, "secretKey": "file-secret",
              "appStoreId": "987", "persistentProgressEnabled": true, "appVersion": "1.4" }
            """);
        // The trailing slash of the configured URL is dropped on loading.
        Assert.Equal("https://tracking.example.com/api", fromFile.ServiceUrl);
        Assert.Equal((42, "file-secret", "987", true, "1.4"),
            (fromFile.GameId, fromFile.SecretKey, fromFile.AppStoreId, fromFile.PersistentProgressEnabled, fromFile.AppVersion));

        _environment[TalGmSettings.ServiceUrlVariable] = "http://10.0.0.5:6000";
        _environment[TalGmSettings.GameIdVariable] = "77";
        _environment[TalGmSettings.SecretKeyVariable] = "env-secret";
        var overridden = Load(null);
        // The app store id has no variable set here, so "987" still comes from the file.
        Assert.Equal(("http://10.0.0.5:6000", 77, "env-secret", "987"),
            (overridden.ServiceUrl, overridden.GameId, overridden.SecretKey, overridden.AppStoreId));
    }

    [Fact]
    public void Without_a_file_the_defaults_match_the_local_service()
    {
        using var log = new LogCapture();
        var settings = TalGmSettings.Load(_path, _ => null);

        Assert.Equal(("http://127.0.0.1:5080", TrackingServiceProcess.DefaultGameId, TrackingServiceProcess.DefaultSecretKey),
            (settings.ServiceUrl, settings.GameId, settings.SecretKey));
        // A missing file is not an error: the defaults apply and one warning is logged.
        Assert.Single(log.On(LogChannel.Warning));
    }

    [Fact]
    public void The_shipped_settings_file_names_the_local_service_and_its_credentials()
    {
        // Climbs from the test binaries to the directory holding the solution file, so the shipped
        // content is found whatever the build output path.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Snugfit.slnx"))) root = root.Parent;
        Assert.NotNull(root);

        var previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = Path.Combine(root!.FullName, "src", "Snugfit", "content");
        TalGmSettings settings;
        try
        {
            settings = TalGmSettings.LoadFromContent(_ => null);
        }
        finally
        {
            // ContentRoot is process-wide, so it is put back even when loading throws.
            Resources.ContentRoot = previousRoot;
        }

        Assert.Equal(("http://127.0.0.1:5080", TrackingServiceProcess.DefaultGameId, TrackingServiceProcess.DefaultSecretKey, "1.0"),
            (settings.ServiceUrl, settings.GameId, settings.SecretKey, settings.AppVersion));
    }

    [Theory]
    [InlineData("""{ "serviceUrl": "ftp://x", "gameId": "12", "secretKey": 5, "appVersion": "", "secretKey ": "sec-in-file" }""", 4)]
    [InlineData("""{ "gameId": 12, "secretKey": "sec-in-file", """, 1)]
    [InlineData("""["sec-in-file"]""", 1)]
    public void Bad_values_keep_the_defaults_and_never_show_the_secret(string json, int complaints)
    {
        using var log = new LogCapture();
        _environment[TalGmSettings.GameIdVariable] = "twelve";
        _environment[TalGmSettings.ServiceUrlVariable] = "not a url";
        var settings = Load(json);

        Assert.Equal(TalGmSettings.DefaultGameId, settings.GameId);
        Assert.Equal(TalGmSettings.DefaultSecretKey, settings.SecretKey);
        Assert.Equal("http://127.0.0.1:5080", settings.ServiceUrl);
        // The two bad variables set above add one line each to the file's own complaints: the
        // first case logs 4 + 2 = 6 lines, the others 1 + 2 = 3.
        Assert.Equal(complaints + 2, log.Lines.Count);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("sec-in-file", StringComparison.Ordinal));
        Assert.DoesNotContain(TalGmSettings.DefaultSecretKey, settings.ToString());
    }

    [Fact]
    public void Applying_hands_the_service_url_and_version_to_the_client_and_the_engine()
    {
        var settings = Load("""{ "serviceUrl": "http://127.0.0.1:6001/", "appVersion": "2.5" }""");

        // Until this call the loaded values sit only in the settings object; Apply writes them to
        // static state.
        settings.Apply();

        Assert.Equal("http://127.0.0.1:6001", TalGm.TalGmTrackerUrl);
        Assert.Equal("2.5", Application.version);
        Assert.Equal("http://127.0.0.1:6001", Application.ReachabilityTarget);
    }
}
