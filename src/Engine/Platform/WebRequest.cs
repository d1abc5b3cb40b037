using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Snugfit.Engine;

/// <summary>
/// One HTTP request: build it (<see cref="Post(string, WebForm)"/>), send it
/// (<see cref="SendWebRequest"/>), wait for it in a routine, then read <see cref="result"/>,
/// <see cref="responseCode"/>, <see cref="error"/> and <see cref="text"/>. The exchange runs off the
/// main thread on one shared HTTP client; its completion is handed back to the main thread, and the
/// headless host holds its virtual clock until then. A timeout, a refused connection or a non-2xx
/// status is always reported as an error, never as success.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Largest response body read; a bigger one is an error rather than a memory spike.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly CancellationTokenSource _abort = new();
    private WebRequestOperation? _operation;
    private Dictionary<string, string>? _responseHeaders;

    /// <summary>
    /// The process-wide server certificate check. Null means the platform's standard validation
    /// (a trusted chain, within its dates, for the host name); a hook receives that validation's
    /// verdict and decides.
    /// </summary>
    public static Func<X509Certificate?, X509Chain?, SslPolicyErrors, bool>? CertificateValidation { get; set; }

    public string url { get; }
    public string method { get; }

    /// <summary>
    /// Seconds a request without its own <see cref="timeout"/> waits before it gives up: a server
    /// that never answers must not leave a routine (and the headless host's clock) waiting forever.
    /// </summary>
    public static int DefaultTimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// Real seconds per second of <see cref="timeout"/> (1 normally). Tests shorten every timeout
    /// with it, so an answer held back on purpose runs into one without a long real wait.
    /// </summary>
    public static double TimeoutScale { get; set; } = 1.0;

    /// <summary>Seconds before the request gives up with "Request timeout"; 0 uses <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int timeout { get; set; }

    /// <summary>Sends the body in chunks instead of with a Content-Length (off by default).</summary>
    public bool chunkedTransfer { get; set; }

    /// <summary>Asks the server for "100 Continue" before sending the body.</summary>
    public bool useHttpContinue { get; set; } = true;

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The body of the answer (also for a non-2xx status); "" when none arrived.</summary>
    public string text { get; private set; } = "";

    private WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        this.url = url;
        this.method = method;
        _body = body;
        _contentType = contentType;
    }

    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST", form.data, WebForm.ContentType);
    }

    public static WebRequest Post(string url, string body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, "POST", System.Text.Encoding.UTF8.GetBytes(body ?? ""), contentType);
    }

    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, "GET", null, null);
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_operation != null) throw new InvalidOperationException("headers cannot change once the request was sent");
        _headers.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    /// <summary>A header of the answer (content headers included), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the request; the returned operation completes on the main thread.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation != null) throw new InvalidOperationException("a web request can be sent only once");
        var operation = _operation = new WebRequestOperation(this);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var outcome = Outcome.Failed($"Invalid URL '{url}': only absolute http and https addresses can be requested");
            MainThread.Post(() => Complete(outcome));
            return operation;
        }
        var task = Task.Run(() => ExchangeAsync(uri));
        MainThread.Track(task);
        return operation;
    }

    /// <summary>Gives up on the request; it completes with the error "Request aborted".</summary>
    public void Abort()
    {
        if (!isDone) _abort.Cancel();
    }

    public void Dispose()
    {
        Abort();
    }

    private readonly record struct Outcome(WebRequestResult Result, long Code, string? Error, string Body, Dictionary<string, string>? Headers)
    {
        public static Outcome Failed(string error) => new(WebRequestResult.ConnectionError, 0, error, "", null);
    }

    /// <summary>Runs off the main thread; never throws, and posts the completion before it ends.</summary>
    private async Task ExchangeAsync(Uri uri)
    {
        Outcome outcome;
        int seconds = timeout > 0 ? timeout : DefaultTimeoutSeconds;
        using var timeoutSource = seconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(seconds * TimeoutScale)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeoutSource.Token, _abort.Token);
        try
        {
            using var message = BuildMessage(uri);
            using var response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
            foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
            outcome = code is >= 200 and < 300
                ? new Outcome(WebRequestResult.Success, code, null, body, headers)
                : new Outcome(WebRequestResult.ProtocolError, code,
                    $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd(), body, headers);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            outcome = Outcome.Failed("Request aborted");
        }
        catch (OperationCanceledException) when (timeoutSource.IsCancellationRequested)
        {
            outcome = Outcome.Failed("Request timeout");
        }
        catch (HttpRequestException e)
        {
            outcome = Outcome.Failed(Describe(e));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            outcome = Outcome.Failed(e.Message);
        }
        MainThread.Post(() => Complete(outcome));
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (_body != null)
        {
            HttpContent content = chunkedTransfer
                ? new StreamContent(new MemoryStream(_body, writable: false))
                : new ByteArrayContent(_body);
            if (_contentType != null) content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
            message.Content = content;
            if (chunkedTransfer) message.Headers.TransferEncodingChunked = true;
            else content.Headers.ContentLength = _body.Length;
        }
        message.Headers.ExpectContinue = _body != null && useHttpContinue;
        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static string Describe(HttpRequestException e)
    {
        var detail = e.InnerException?.Message ?? e.Message;
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"Cannot resolve destination host ({detail})",
            HttpRequestError.ConnectionError => $"Cannot connect to destination host ({detail})",
            HttpRequestError.SecureConnectionError => $"Unable to complete SSL connection ({detail})",
            _ => e.Message,
        };
    }

    private void Complete(Outcome outcome)
    {
        if (isDone) return;
        result = outcome.Result;
        responseCode = outcome.Code;
        error = outcome.Error;
        text = outcome.Body;
        _responseHeaders = outcome.Headers;
        isDone = true;
        _operation?.RaiseCompleted();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Let DNS changes through on long runs.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            Expect100ContinueTimeout = TimeSpan.FromSeconds(1),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = ValidateServerCertificate;
        return new HttpClient(handler)
        {
            // Each request keeps its own timeout.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    private static bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var hook = CertificateValidation;
        if (hook == null) return errors == SslPolicyErrors.None;
        try { return hook(certificate, chain, errors); }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            return false;
        }
    }
}
