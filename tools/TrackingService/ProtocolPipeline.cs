using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Snugfit.TrackingService.Metrics;

namespace Snugfit.TrackingService;

/// <summary>
/// What every protocol request goes through: it is stored as it arrived (secret redacted) before
/// anything else, then any test fault is put on, then the envelope is checked, then the endpoint works.
/// </summary>
public sealed class ProtocolPipeline
{
    public const int MaxBodyBytes = 1 << 20;
    private const string FormMediaType = "application/x-www-form-urlencoded";

    private static readonly byte[] NotJsonBody = Encoding.UTF8.GetBytes("<html><body><h1>502 Bad Gateway</h1></body></html>");

    private static readonly byte[] DroppedBody = Encoding.UTF8.GetBytes("{\"ServerReturnCode\":");

    private readonly ServiceOptions _options;
    private readonly TrackingStore _store;
    private readonly FaultInjector _faults;
    private readonly ProtocolHandlers _handlers;
    private readonly ILogger _log;
    private readonly CancellationToken _stopping;

    public ProtocolPipeline(ServiceOptions options, TrackingStore store, FaultInjector faults, ProtocolHandlers handlers, ILogger log, CancellationToken stopping)
    {
        _options = options;
        _store = store;
        _faults = faults;
        _handlers = handlers;
        _log = log;
        _stopping = stopping;
    }

    public async Task HandleAsync(HttpContext context, string endpoint)
    {
        var body = await ReadBodyAsync(context.Request);
        var contentType = context.Request.ContentType;
        long requestId;
        using (ServiceMetrics.TimeStoreWrite("request"))
        {
            requestId = _store.RecordRequest(endpoint, context.Connection.RemoteIpAddress?.ToString(), contentType,
                body is null ? "" : FormFields.RedactSecret(body));
        }

        var (delayMs, fault) = _faults.Decide(endpoint);
        var faultName = fault is { } kind ? FaultRule.KindName(kind) : delayMs > 0 ? FaultRule.KindName(FaultKind.Delay) : null;
        if (faultName is not null)
            ServiceMetrics.CountFault(faultName, endpoint);
        if (delayMs > 0)
        {
            // Not tied to the client: like a slow real server, the work still gets done after the client
            // has given up. Only the service's own stop cuts the wait short.
            try
            {
                await Task.Delay(delayMs, _stopping);
            }
            catch (OperationCanceledException)
            {
                context.Abort();
                _store.CompleteRequest(requestId, 0, faultName);
                return;
            }
        }

        if (fault is { } injected)
        {
            var status = await PutOnFaultAsync(context, injected);
            _store.CompleteRequest(requestId, status, faultName);
            _log.LogInformation("{Endpoint} #{RequestId}: fault {Fault} -> {Status}", endpoint, requestId, faultName, status);
            return;
        }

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
                answer = CheckEnvelope(form) ?? HandleTimed(endpoint, requestId, form);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "{Endpoint} #{RequestId} failed", endpoint, requestId);
                answer = ServiceAnswer.Failure(500, "internal error");
            }
        }

        if (_options.Content.ReturnCodeAsText && answer.Body["ServerReturnCode"] is JsonValue code)
            answer.Body["ServerReturnCode"] = code.ToJsonString();
        await WriteAsync(context, answer);
        using (ServiceMetrics.TimeStoreWrite("answer"))
            _store.CompleteRequest(requestId, answer.StatusCode, faultName);
        _log.LogInformation("{Endpoint} #{RequestId} -> {Status} {Code}", endpoint, requestId, answer.StatusCode,
            answer.Body["ServerReturnCode"]?.ToJsonString());
    }

    /// <summary>An endpoint's work is reading its few fields and writing them: timed as the store's write.</summary>
    private ServiceAnswer HandleTimed(string endpoint, long requestId, FormFields form)
    {
        using (ServiceMetrics.TimeStoreWrite(endpoint))
            return _handlers.Handle(endpoint, requestId, form);
    }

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

    private static async Task<int> PutOnFaultAsync(HttpContext context, FaultKind fault)
    {
        switch (fault)
        {
            case FaultKind.Http500:
                await WriteAsync(context, ServiceAnswer.Failure(500, "internal server error (injected)"));
                return 500;
            case FaultKind.NotJson:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "text/html; charset=utf-8";
                context.Response.ContentLength = NotJsonBody.Length;
                await context.Response.Body.WriteAsync(NotJsonBody);
                return 200;
            case FaultKind.ReturnCode1:
                await WriteAsync(context, new ServiceAnswer(200, new JsonObject { ["ServerReturnCode"] = 1, ["message"] = "server error (injected)" }));
                return 200;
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
                return 0;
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

    /// <summary>The body as UTF-8 text, or none when it is larger than the service reads.</summary>
    private static async Task<string?> ReadBodyAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes)
            return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static async Task WriteAsync(HttpContext context, ServiceAnswer answer)
    {
        var bytes = Encoding.UTF8.GetBytes(answer.Body.ToJsonString(ServiceAnswer.JsonOptions));
        context.Response.StatusCode = answer.StatusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }
}
