using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGames;
using TalvexGM;
using TalvexUtils;

namespace Toolkit.Tests.Service;

/// <summary>
/// Runs the service client the way the app does, on the headless host's virtual clock: one
/// preferences file per installation, and a "run" per app start (fresh world, fresh process-wide
/// state, the same preferences file), so what survives a restart is what the file kept.
/// </summary>
internal sealed class ServiceClientHarness : IDisposable
{
    private readonly string _directory;
    private readonly TrackingServiceProcess? _service;

    public ServiceClientHarness(TrackingServiceProcess? service)
    {
        _service = service;
        _directory = Path.Combine(Path.GetTempPath(), "snugfit-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        PrefsPath = Path.Combine(_directory, "prefs.db");
    }

    public string PrefsPath { get; }
    public HeadlessHost? Host { get; private set; }
    public TalGmController? Controller { get; private set; }

    /// <summary>Every status the client passed through in this run, with the virtual time it was entered.</summary>
    public List<(InitializationStatus Status, double At)> Statuses { get; } = new();

    /// <summary>Virtual times at which the start-up gate opened in this run.</summary>
    public List<double> GateOpenedAt { get; } = new();

    public HeadlessHost RequireHost => Host ?? throw new InvalidOperationException("no run started");

    /// <summary>Starts the app (again): the previous run ends as a process would, the preferences file stays.</summary>
    public TalGmController Start(Action<TalGmSettings>? configure = null, bool networkReachable = true)
    {
        EndRun();
        ResetProcessState();
        if (!networkReachable) Application.ForceReachability(NetworkReachability.NotReachable);
        PlayerPrefs.Open(PrefsPath);
        Host = new HeadlessHost();
        var settings = new TalGmSettings();
        if (_service != null)
        {
            settings.ServiceUrl = _service.BaseUrl;
            settings.GameId = _service.GameId;
            settings.SecretKey = _service.SecretKey;
        }
        configure?.Invoke(settings);
        Statuses.Clear();
        GateOpenedAt.Clear();
        Controller = TalGmController.Create(settings);
        TalGm.StatusChanged += status => Statuses.Add((status, Host.Now));
        TalGmControllerBase.DoAfterInitialized(() => GateOpenedAt.Add(Host!.Now));
        return Controller;
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds = 30) => RequireHost.RunUntil(condition, maxSeconds);

    public void Step(double seconds) => RequireHost.Step(seconds);

    public double TimeOf(InitializationStatus status, int occurrence = 1)
    {
        int seen = 0;
        foreach (var (s, at) in Statuses)
        {
            if (s == status && ++seen == occurrence) return at;
        }
        throw new Xunit.Sdk.XunitException($"status {status} (#{occurrence}) never happened; saw {string.Join(", ", Statuses.Select(x => x.Status))}");
    }

    public void Dispose()
    {
        EndRun();
        ResetProcessState();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void EndRun()
    {
        if (Host == null) return;
        InternetConnectionController.Reset();
        Host.Dispose();
        Host = null;
        Controller = null;
        PlayerPrefs.Close();
    }

    internal static void ResetProcessState()
    {
        TalGm.ResetStatics();
        TalGmControllerBase.ResetGate();
        TalGmIDFAController.ResetStatics();
        TalGmConfig.ResetStatics();
        InternetConnectionController.Reset();
        Application.ForceReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        Application.ReachabilityTarget = null;
        Application.version = "1.0";
        Screen.ResetResolution();
        Application.targetFrameRate = -1;
        QualitySettings.vSyncCount = 1;
        WebRequest.CertificateValidation = null;
    }
}
