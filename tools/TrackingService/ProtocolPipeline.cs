using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Snugfit.TrackingService.Storage;

namespace Snugfit.TrackingService;

/// <summary>
/// What every protocol request goes through: the body is read and its secret redacted, any test fault
/// is put on, the envelope is checked, the endpoint works, and the answer is sent only once the request
/// (as it arrived, secret redacted) and whatever it stored have been committed.
/// </summary>
public sealed class ProtocolPipeline
{
    public const int MaxBodyBytes = 1 << 20;
    private const string FormMediaType = "application/x-www-form-urlencoded";

    private static readonly byte[] NotJsonBody = Encoding.UTF8.GetBytes("<html><body><h1>502 Bad Gateway</h1></body></html>");

    private static readonly byte[] DroppedBody = Encoding.UTF8.GetBytes("{\"ServerReturnCode\":");

    private readonly ServiceOptions _options;
    private readonly ITrackingStore _store;
    private readonly FaultInjector _faults;
    private readonly ProtocolHandlers _handlers;
    private readonly SecretRedactor _redactor;
    private readonly ILogger _log;
    private readonly CancellationToken _stopping;

    public ProtocolPipeline(ServiceOptions options, ITrackingStore store, FaultInjector faults, ProtocolHandlers handlers, ILogger log, CancellationToken stopping)
    {
        _options = options;
        _store = store;
        _faults = faults;
        _handlers = handlers;
        _redactor = options.Redactor;
        _log = log;
        _stopping = stopping;
    }

    public async Task HandleAsync(HttpContext context, string endpoint)
    {
        var (complete, body) = await ReadBodyAsync(context, endpoint, _log);
        if (!complete)
            return;
        var contentType = context.Request.ContentType;
        var request = new IncomingRequest(endpoint, context.Connection.RemoteIpAddress?.ToString(), contentType,
            body is null ? "" : StorableBody(_redactor.Redact(body)), DateTimeOffset.UtcNow);

        var (delayMs, fault) = _faults.Decide(endpoint);
        var faultName = fault is { } kind ? FaultRule.KindName(kind) : delayMs > 0 ? FaultRule.KindName(FaultKind.Delay) : null;
        if (faultName is not null)
            Metrics.ServiceMetrics.CountFault(faultName, endpoint);
        if (delayMs > 0)
        {
            // Not tied to the client: like a slow real server, the work still gets done after the client
            // has given up. Only the service's own stop cuts the wait short. The log shows the request
            // while it waits, as it would show one a slow real server is still working on.
            request = request with { LoggedId = await _store.RecordArrivalAsync(request with { Fault = faultName }) };
            try
            {
                await Task.Delay(delayMs, _stopping);
            }
            catch (OperationCanceledException)
            {
                context.Abort();
                await TryRecordAsync(request with { Status = 0, Fault = faultName });
                return;
            }
        }

        if (fault is { } injected && injected != FaultKind.BareOk)
        {
            // Logged before the fault is put on, so whoever sees the fault finds the request already logged.
            await _store.RecordRequestAsync(request with { Status = StatusOf(injected), Fault = faultName });
            await PutOnFaultAsync(context, injected);
            _log.LogDebug("{Endpoint}: fault {Fault}", endpoint, faultName);
            return;
        }

        request = request with { Fault = faultName };
        ServiceAnswer answer;
        if (body is null)
            answer = ServiceAnswer.Failure(413, "the request body is too large");
        else if (!IsForm(contentType))
            answer = ServiceAnswer.Failure(415, "the request body must be " + FormMediaType);
        else
        {
            var form = FormFields.Parse(body);
            try
            {
                answer = CheckEnvelope(form) ?? await _handlers.HandleAsync(endpoint, request, form);
            }
            catch (UnstorableRequestException ex)
            {
                _log.LogWarning("{Endpoint}: the database refused the request's values: {Error}", endpoint, ex.Message);
                answer = ServiceAnswer.Invalid("a field can not be stored");
            }
            catch (Exception ex)
            {
                _log.LogError("{Endpoint} failed: {Error}", endpoint, ex.Message);
                answer = ServiceAnswer.Failure(500, "internal error");
            }
        }
        // A success was stored with its rows; every other answer is logged here, before it is sent.
        if (answer.StatusCode != 200)
            await TryRecordAsync(request with { Status = answer.StatusCode });

        if (_options.Content.ReturnCodeAsText && answer.Body["ServerReturnCode"] is JsonValue code)
            answer.Body["ServerReturnCode"] = code.ToJsonString();
        if (fault == FaultKind.BareOk && answer.StatusCode == 200)
        {
            // A test fault: the answer's status alone, with no body.
            context.Response.StatusCode = 200;
            context.Response.ContentLength = 0;
        }
        else await WriteAsync(context, answer);
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("{Endpoint} -> {Status} {Code}", endpoint, answer.StatusCode, answer.Body["ServerReturnCode"]?.ToJsonString());
    }

    private async Task TryRecordAsync(IncomingRequest request)
    {
        try
        {
            await _store.RecordRequestAsync(request);
        }
        catch (Exception ex)
        {
            _log.LogError("{Endpoint}: the request could not be logged: {Error}", request.Endpoint, ex.Message);
        }
    }

    /// <summary>The status a fault's request is logged with: what the client is sent, 0 for a cut connection.</summary>
    private static int StatusOf(FaultKind fault) => fault switch
    {
        FaultKind.Http500 => 500,
        FaultKind.NotJson or FaultKind.ReturnCode1 => 200,
        _ => 0,
    };

    /// <summary>
    /// The body as the request log keeps it: as it arrived, except NUL characters, which PostgreSQL
    /// text can not hold, become U+FFFD on both backends alike.
    /// </summary>
    private static string StorableBody(string body) => body.Contains('\0') ? body.Replace('\0', '\uFFFD') : body;

    /// <summary>Both credentials must be there exactly once and match; there is no partial acceptance.</summary>
    private ServiceAnswer? CheckEnvelope(FormFields form)
    {
        const string refusal = "unknown game id or wrong secret key";
        if (form.CountOf("gameId") != 1 || form.CountOf(FormFields.SecretKeyField) != 1)
            return ServiceAnswer.Forbidden(refusal);
        var gameIdText = form["gameId"];
        if (!int.TryParse(gameIdText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var gameId))
            return ServiceAnswer.Forbidden(refusal);
        // Compare the secret even when the game id is wrong, so the answer time says nothing about either.
        var secretOk = _options.IsSecretKey(form[FormFields.SecretKeyField]);
        return gameId == _options.GameId && secretOk ? null : ServiceAnswer.Forbidden(refusal);
    }

    private static async Task PutOnFaultAsync(HttpContext context, FaultKind fault)
    {
        switch (fault)
        {
            case FaultKind.Http500:
                await WriteAsync(context, ServiceAnswer.Failure(500, "internal server error (injected)"));
                return;
            case FaultKind.NotJson:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "text/html; charset=utf-8";
                context.Response.ContentLength = NotJsonBody.Length;
                await context.Response.Body.WriteAsync(NotJsonBody);
                return;
            case FaultKind.ReturnCode1:
                await WriteAsync(context, new ServiceAnswer(200, new JsonObject { ["ServerReturnCode"] = 1, ["message"] = "server error (injected)" }));
                return;
            default:
                // Cut after the headers and half a body: a connection that dies before any answer byte is
                // quietly resent by pooled HTTP clients, and the client must see the loss, not a retry of it.
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/json; charset=utf-8";
                context.Response.ContentLength = DroppedBody.Length * 2;
                await context.Response.StartAsync();
                await context.Response.Body.WriteAsync(DroppedBody);
                await context.Response.Body.FlushAsync();
                context.Abort();
                return;
        }
    }

    private static bool IsForm(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType))
            return true;
        var semicolon = contentType.IndexOf(';');
        var mediaType = (semicolon < 0 ? contentType : contentType[..semicolon]).Trim();
        return string.Equals(mediaType, FormMediaType, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The body as UTF-8 text, or none when it is larger than the service reads. A body that never
    /// arrives in full (the client stalls below the minimum data rate, or goes away in the middle) is one
    /// warning line and no answer: the connection is closed.
    /// </summary>
    public static async Task<(bool Complete, string? Body)> ReadBodyAsync(HttpContext context, string endpoint, ILogger log)
    {
        var request = context.Request;
        if (request.ContentLength > MaxBodyBytes)
            return (true, null);
        // Bodies are small: read into a pooled buffer that grows only for a large one.
        var buffer = ArrayPool<byte>.Shared.Rent(request.ContentLength is > 0 and var length ? (int)length + 1 : 4096);
        var filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length >= MaxBodyBytes + 1)
                        return (true, null);
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxBodyBytes + 1));
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(filled), context.RequestAborted);
                if (read == 0)
                    break;
                filled += read;
                if (filled > MaxBodyBytes)
                    return (true, null);
            }
            return (true, Encoding.UTF8.GetString(buffer, 0, filled));
        }
        catch (Exception ex) when (ex is BadHttpRequestException or IOException or OperationCanceledException)
        {
            log.LogWarning("{Endpoint} from {Remote}: the request body did not arrive ({Reason})", endpoint,
                context.Connection.RemoteIpAddress, ex.Message);
            context.Abort();
            return (false, null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static async Task WriteAsync(HttpContext context, ServiceAnswer answer)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(answer.Body, ServiceAnswer.JsonOptions);
        context.Response.StatusCode = answer.StatusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }
}
