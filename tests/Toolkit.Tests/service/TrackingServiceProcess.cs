using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Snugfit.Testing;

/// <summary>
/// Runs the built local tracking service as a real child process on a loopback port with a fresh
/// SQLite file, for tests that talk to it over HTTP. Stop and Start restart it on the same port and
/// database, so what the service keeps across restarts can be checked. Self-contained on purpose: other
/// test projects link this file as it is.
/// </summary>
public sealed class TrackingServiceProcess : IDisposable
{
    public const int DefaultGameId = 1001;
    public const string DefaultSecretKey = "snugfit-local-secret";

    /// <summary>Names the service DLL when it is not where the repository layout puts it.</summary>
    public const string ServiceDllVariable = "SNUGFIT_TRACKING_SERVICE_DLL";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);
    private static readonly Regex ListeningLine = new(@"TrackingService listening on (http://\S+)", RegexOptions.Compiled);

    private readonly object _outputGate = new();
    private readonly StringBuilder _output = new();
    private readonly string _serviceDll;
    private readonly string _workDirectory;
    private readonly string? _configPath;
    private readonly IReadOnlyList<string> _extraArguments;
    private readonly string? _postgresConnection;
    private readonly IReadOnlyDictionary<string, string> _environment;
    private readonly HttpClient _http;
    private Process? _process;
    private string? _listeningUrl;
    private int _port;
    private bool _disposed;

    /// <param name="configPath">A settings file instead of the one shipped with the service.</param>
    /// <param name="extraArguments">More command-line options, for example "--fault", "drop".</param>
    /// <param name="gameId">The game id the service accepts (the client default when none).</param>
    /// <param name="secretKey">The secret the service accepts, handed over in its environment, never on the command line.</param>
    /// <param name="start">Start at once (the default) or leave it to <see cref="Start"/>.</param>
    /// <param name="postgresConnection">Keep everything on this PostgreSQL database instead of a fresh SQLite file.</param>
    /// <param name="environment">More environment variables for the service.</param>
    public TrackingServiceProcess(string? configPath = null, IEnumerable<string>? extraArguments = null,
        int? gameId = null, string? secretKey = null, bool start = true, string? postgresConnection = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        _postgresConnection = postgresConnection;
        _environment = environment ?? new Dictionary<string, string>();
        _serviceDll = FindServiceDll();
        _configPath = configPath;
        _extraArguments = extraArguments?.ToArray() ?? Array.Empty<string>();
        GameId = gameId ?? DefaultGameId;
        SecretKey = secretKey ?? DefaultSecretKey;
        _workDirectory = Path.Combine(Path.GetTempPath(), "snugfit-tracking-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_workDirectory);
        DatabasePath = Path.Combine(_workDirectory, "tracking.db");
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        if (!start)
            return;
        try
        {
            Start();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int GameId { get; }
    public string SecretKey { get; }
    public string DatabasePath { get; }

    /// <summary>The port, fixed by the first start and kept by every restart.</summary>
    public int Port => _port != 0 ? _port : throw new InvalidOperationException("the service has not been started yet");

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash: the client's service URL.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public bool IsRunning => _process is { HasExited: false };

    /// <summary>Everything the service printed so far, for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (_outputGate)
                return _output.ToString();
        }
    }

    /// <summary>Starts the service (again) and returns once it answers.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsRunning)
            return;
        // Port 0 lets the service pick a free port on the first start, without the race of probing one
        // here; restarts ask for that port again. A restart can briefly find it still held, so it tries
        // a few times.
        var attempts = _port == 0 ? 1 : 5;
        for (var attempt = 1; ; attempt++)
        {
            if (TryStartOnce(out var failure))
                return;
            if (attempt >= attempts)
                throw new InvalidOperationException(failure + "\n--- service output ---\n" + Output);
            Thread.Sleep(200 * attempt);
        }
    }

    /// <summary>Asks the service to shut down cleanly; kills it when it does not within a few seconds.</summary>
    public void Stop()
    {
        var process = _process;
        if (process is null)
            return;
        if (!process.HasExited)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/admin/shutdown");
                using var response = _http.Send(request);
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            if (!process.WaitForExit(StopTimeout))
                process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        process.Dispose();
        _process = null;
    }

    /// <summary>Ends the process at once, as a crash would.</summary>
    public void Kill()
    {
        var process = _process;
        if (process is null)
            return;
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        _process = null;
    }

    /// <summary>
    /// Replaces the active faults. Each rule is written as on the service's command line:
    /// "KIND[,rate=R][,endpoint=E][,delayMs=N][,count=N]" with KIND delay, http500, notJson, returnCode1
    /// or drop; rate is the share of matching requests (0..1, spread evenly), count caps the firings.
    /// </summary>
    public void SetFaults(params string[] rules)
    {
        var list = new JsonArray();
        foreach (var rule in rules)
            list.Add(rule);
        var body = new JsonObject { ["faults"] = list }.ToJsonString();
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = _http.Send(new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/admin/faults") { Content = content });
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"the service refused the faults ({(int)response.StatusCode}): {ReadBody(response)}");
    }

    public void ClearFaults()
    {
        using var response = _http.Send(new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/admin/faults/clear"));
        response.EnsureSuccessStatusCode();
    }

    /// <summary>The service's counters; see <see cref="GetStatCount"/> for single values.</summary>
    public JsonDocument GetStats() => JsonDocument.Parse(GetText("/stats"));

    /// <summary>
    /// One counter of the statistics by its dotted path, for example "progress.byStep.L001.1.records"
    /// or "requests.initialize"; 0 when the path does not exist (nothing of that kind arrived).
    /// </summary>
    public long GetStatCount(string path)
    {
        using var stats = GetStats();
        var element = stats.RootElement;
        foreach (var part in path.Split('.'))
        {
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(part, out element))
                return 0;
        }
        return element.ValueKind == JsonValueKind.Number ? element.GetInt64() : 0;
    }

    /// <summary>The raw bodies the service received on an endpoint (all when none), oldest first, secret redacted.</summary>
    public IReadOnlyList<string> GetRequests(string? endpoint = null)
    {
        // The log comes in pages; read them all.
        var bodies = new List<string>();
        var after = 0L;
        while (true)
        {
            var path = "/requests?limit=1000&after=" + after.ToString(CultureInfo.InvariantCulture)
                + (endpoint is null ? "" : "&endpoint=" + Uri.EscapeDataString(endpoint));
            using var document = JsonDocument.Parse(GetText(path));
            var count = 0;
            foreach (var entry in document.RootElement.EnumerateArray())
            {
                bodies.Add(entry.GetProperty("body").GetString() ?? "");
                after = entry.GetProperty("id").GetInt64();
                count++;
            }
            if (count < 1000)
                return bodies;
        }
    }

    /// <summary>A raw form body as its fields, in the order they were written.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> ParseForm(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var segment in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = segment.IndexOf('=');
            var name = eq < 0 ? segment : segment[..eq];
            var value = eq < 0 ? "" : segment[(eq + 1)..];
            fields.Add(new KeyValuePair<string, string>(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value)));
        }
        return fields;
    }

    /// <summary>POSTs a form to an endpoint as the client does: the envelope first, then the given fields.</summary>
    public Task<HttpResponseMessage> PostAsync(string endpoint, params (string Name, string Value)[] fields) =>
        PostRawAsync(endpoint, Envelope(GameId.ToString(CultureInfo.InvariantCulture), SecretKey).Concat(fields));

    /// <summary>POSTs exactly the given fields, for envelopes that are wrong on purpose.</summary>
    public Task<HttpResponseMessage> PostRawAsync(string endpoint, IEnumerable<(string Name, string Value)> fields)
    {
        var pairs = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value));
        return _http.PostAsync(BaseUrl + "/" + endpoint.TrimStart('/'), new FormUrlEncodedContent(pairs));
    }

    public static IEnumerable<(string Name, string Value)> Envelope(string gameId, string secretKey) => new[]
    {
        ("clientApiVersion", "1.2"),
        ("secretKey", secretKey),
        ("gameId", gameId),
    };

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            // Its files are deleted next, so nothing needs a clean shutdown: killing saves the
            // host's graceful stop on every test.
            Kill();
        }
        finally
        {
            _http.Dispose();
            try
            {
                Directory.Delete(_workDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// The built service: walks up from the test's own folder to the repository root and looks in
    /// tools/TrackingService/bin/&lt;configuration&gt;/net10.0, the configuration being the one the tests
    /// were built with (falling back to whichever build exists, newest first).
    /// </summary>
    public static string FindServiceDll()
    {
        if (Environment.GetEnvironmentVariable(ServiceDllVariable) is { Length: > 0 } given)
            return File.Exists(given) ? Path.GetFullPath(given) : throw new FileNotFoundException($"{ServiceDllVariable} names a missing file", given);

        var baseDirectory = AppContext.BaseDirectory;
        var directory = new DirectoryInfo(baseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "tools", "TrackingService", "TrackingService.csproj")))
            directory = directory.Parent;
        if (directory is null)
            throw new DirectoryNotFoundException("no repository root (with tools/TrackingService) above " + baseDirectory);

        var binRoot = Path.Combine(directory.FullName, "tools", "TrackingService", "bin");
        var configuration = ConfigurationOf(baseDirectory);
        if (configuration is not null)
        {
            var preferred = Path.Combine(binRoot, configuration, "net10.0", "TrackingService.dll");
            if (File.Exists(preferred))
                return preferred;
        }
        var candidates = Directory.Exists(binRoot)
            ? Directory.GetDirectories(binRoot)
                .Select(d => Path.Combine(d, "net10.0", "TrackingService.dll"))
                .Where(File.Exists)
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .ToArray()
            : Array.Empty<string>();
        return candidates.Length > 0
            ? candidates[0]
            : throw new FileNotFoundException("the tracking service is not built (dotnet build tools/TrackingService)", binRoot);
    }

    private static string? ConfigurationOf(string baseDirectory)
    {
        var parts = baseDirectory.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
        for (var i = parts.Length - 2; i >= 0; i--)
        {
            if (string.Equals(parts[i], "bin", StringComparison.OrdinalIgnoreCase))
                return parts[i + 1];
        }
        return null;
    }

    private bool TryStartOnce(out string failure)
    {
        var url = "http://127.0.0.1:" + _port.ToString(CultureInfo.InvariantCulture);
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
            WorkingDirectory = Path.GetDirectoryName(_serviceDll)!,
        };
        info.ArgumentList.Add(_serviceDll);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add(url);
        if (_postgresConnection is null)
        {
            info.ArgumentList.Add("--db");
            info.ArgumentList.Add(DatabasePath);
        }
        info.ArgumentList.Add("--game-id");
        info.ArgumentList.Add(GameId.ToString(CultureInfo.InvariantCulture));
        if (_configPath is not null)
        {
            info.ArgumentList.Add("--config");
            info.ArgumentList.Add(_configPath);
        }
        foreach (var argument in _extraArguments)
            info.ArgumentList.Add(argument);
        // A clean slate: nothing from the test runner's environment may change what the service does.
        foreach (var name in new[] { "SNUGFIT_TRACKING_GAME_ID", "SNUGFIT_TRACKING_CONFIG", "SNUGFIT_TRACKING_DB", "SNUGFIT_TRACKING_FAULTS", "SNUGFIT_TRACKING_POSTGRES", "SNUGFIT_TRACKING_ADMIN_KEY", "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "ASPNETCORE_HTTPS_PORTS" })
            info.Environment.Remove(name);
        info.Environment["SNUGFIT_TRACKING_SECRET_KEY"] = SecretKey;
        // The connection string travels in the environment, where other users can not read it.
        if (_postgresConnection is not null)
            info.Environment["SNUGFIT_TRACKING_POSTGRES"] = _postgresConnection;
        foreach (var (name, value) in _environment)
            info.Environment[name] = value;

        _listeningUrl = null;
        using var listening = new ManualResetEventSlim();
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        void OnLine(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
                return;
            lock (_outputGate)
                _output.AppendLine(e.Data);
            var match = ListeningLine.Match(e.Data);
            if (match.Success && _listeningUrl is null)
            {
                _listeningUrl = match.Groups[1].Value;
                try
                {
                    listening.Set();
                }
                catch (ObjectDisposedException)
                {
                }
            }
        }
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var deadline = Stopwatch.StartNew();
        while (!listening.Wait(100))
        {
            if (process.HasExited)
            {
                process.WaitForExit();
                failure = $"the tracking service exited with code {process.ExitCode} before it listened";
                process.Dispose();
                return false;
            }
            if (deadline.Elapsed > StartTimeout)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                process.Dispose();
                failure = "the tracking service did not listen within " + StartTimeout.TotalSeconds + " s";
                return false;
            }
        }

        var port = new Uri(_listeningUrl!).Port;
        if (_port != 0 && port != _port)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
            failure = $"the tracking service listened on port {port} instead of {_port}";
            return false;
        }
        _port = port;
        _process = process;

        while (true)
        {
            try
            {
                using var response = _http.Send(new HttpRequestMessage(HttpMethod.Get, BaseUrl + "/health"));
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    failure = "";
                    return true;
                }
            }
            catch (HttpRequestException)
            {
            }
            if (process.HasExited || deadline.Elapsed > StartTimeout)
            {
                Kill();
                failure = "the tracking service did not answer its health check";
                return false;
            }
            Thread.Sleep(50);
        }
    }

    private string GetText(string pathAndQuery)
    {
        using var response = _http.Send(new HttpRequestMessage(HttpMethod.Get, BaseUrl + pathAndQuery));
        var text = ReadBody(response);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"GET {pathAndQuery} answered {(int)response.StatusCode}: {text}");
        return text;
    }

    private static string ReadBody(HttpResponseMessage response)
    {
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return reader.ReadToEnd();
    }

    /// <summary>The dotnet host that runs these tests, so the service runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath && File.Exists(hostPath))
            return hostPath;
        var processPath = Environment.ProcessPath;
        if (processPath is not null && Path.GetFileNameWithoutExtension(processPath).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return processPath;
        return "dotnet";
    }
}
