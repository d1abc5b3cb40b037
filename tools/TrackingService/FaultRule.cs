/*
 * Decides on which requests a test fault is put, by counting requests instead of drawing random
 * numbers. A rule comes from Parse (command-line text) or FromJson (admin JSON), and both end in
 * the constructor, which holds the range checks. Step counts every call, so it is meant for
 * requests that Matches has accepted; it advances Seen and Fired, and its answer depends on both.
 * ToJson shows the settings together with those two counters.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Snugfit.TrackingService;

/// <summary>
/// One fault: what goes wrong, on which share of the matching requests, on which endpoint (all when
/// none) and at most how many times. The share is spread evenly instead of drawn at random, so a test
/// that asks for half of the requests gets exactly every second one.
/// </summary>
public sealed class FaultRule
{
    public const int MaxDelayMs = 600_000;

    /// <summary>
    /// Both readers pass their values here without range checks of their own, so a rule that exists
    /// has a rate from 0 to 1, a delay within the limit and an endpoint the protocol knows, or
    /// none.
    /// </summary>
    public FaultRule(FaultKind kind, double rate, string? endpoint, int delayMs, int? count)
    {
        // NaN needs its own test because both comparisons are false for it, and ParseDouble
        // accepts the text NaN.
        if (double.IsNaN(rate) || rate < 0 || rate > 1)
            throw new FormatException("rate must be between 0 and 1");
        if (delayMs < 0 || delayMs > MaxDelayMs)
            throw new FormatException($"delayMs must be between 0 and {MaxDelayMs}");
        if (kind == FaultKind.Delay && delayMs == 0)
            throw new FormatException("a delay fault needs delayMs");
        // Null means no limit, while 0 is accepted and gives a rule that counts requests but never
        // fires.
        if (count is < 0)
            throw new FormatException("count can not be negative");
        if (endpoint is not null)
        {
            // Normalized before the check and stored in that form. Matches compares ordinally, so
            // the endpoint handed to it has to be in the same form.
            endpoint = Endpoints.Normalize(endpoint);
            if (!Endpoints.IsProtocolEndpoint(endpoint))
                throw new FormatException($"unknown endpoint '{endpoint}'");
        }
        Kind = kind;
        Rate = rate;
        Endpoint = endpoint;
        DelayMs = delayMs;
        Count = count;
    }

    public FaultKind Kind { get; }
    public double Rate { get; }
    public string? Endpoint { get; }
    public int DelayMs { get; }
    public int? Count { get; }

    /// <summary>Matching requests seen so far.</summary>
    public long Seen { get; private set; }

    /// <summary>Times this fault was put on.</summary>
    public long Fired { get; private set; }

    public bool Matches(string endpoint) =>
        Endpoint is null || string.Equals(Endpoint, endpoint, StringComparison.Ordinal);

    /// <summary>Counts one matching request and says whether the fault applies to it. Not thread-safe.</summary>
    public bool Step()
    {
        // Seen goes up before the limit is tested, so it keeps counting after the limit is used
        // up.
        Seen++;
        if (Count is { } limit && Fired >= limit)
            return false;
        // The tiny bias keeps rates such as 0.1 from losing a firing to binary rounding.
        var due = (long)Math.Floor(Seen * Rate + 1e-9);
        // Fires when the whole number of firings due so far exceeds those done. At rate 0.5, Seen
        // 1 gives 0 due and no firing, 2 gives 1 and fires, 3 still gives 1 and does not, 4 gives
        // 2 and fires. At rate 0.29, 100 * 0.29 comes out just under 29, and the bias lets the
        // 29th firing fall on request 100 rather than 101.
        if (due <= Fired)
            return false;
        Fired++;
        return true;
    }

    /// <summary>
    /// Reads the command-line form: "kind[,rate=R][,endpoint=E][,delayMs=N][,count=N]", where the kind
    /// may also be given as "kind=K" and a delay as "delay=N".
    /// </summary>
    public static FaultRule Parse(string text)
    {
        FaultKind? kind = null;
        var rate = 1.0;
        string? endpoint = null;
        var delayMs = 0;
        int? count = null;
        foreach (var rawPart in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = rawPart.IndexOf('=');
            var name = (eq < 0 ? rawPart : rawPart[..eq]).Trim();
            var value = eq < 0 ? null : rawPart[(eq + 1)..].Trim();
            if (value is null)
            {
                // A bare word is taken only as the kind, and only while none is set: "drop,delay"
                // is refused.
                if (kind is not null)
                    throw new FormatException($"unexpected '{rawPart}' in fault '{text}'");
                kind = ParseKind(name);
                continue;
            }
            switch (name.ToLowerInvariant())
            {
                case "kind":
                    kind = ParseKind(value);
                    break;
                case "rate":
                    rate = ParseDouble(value, "rate");
                    break;
                case "endpoint":
                    endpoint = value.Length == 0 ? null : value;
                    break;
                case "delayms":
                case "ms":
                    delayMs = ParseInt(value, "delayMs");
                    break;
                case "delay":
                    // "delay=500" alone means a Delay fault of 500 ms, but "http500,delay=500"
                    // stays Http500 and merely carries the delay. The order matters:
                    // "delay=500,http500" fails, since the kind is already set when the bare word
                    // comes.
                    kind ??= FaultKind.Delay;
                    delayMs = ParseInt(value, "delayMs");
                    break;
                case "count":
                    count = ParseInt(value, "count");
                    break;
                default:
                    throw new FormatException($"unknown fault option '{name}'");
            }
        }
        if (kind is null)
            throw new FormatException($"fault '{text}' names no kind");
        return new FaultRule(kind.Value, rate, endpoint, delayMs, count);
    }

    /// <summary>Reads the admin form: a JSON object with kind, rate, endpoint, delayMs, count; or a string in the command-line form.</summary>
    public static FaultRule FromJson(JsonNode? node)
    {
        if (node is JsonValue value && value.TryGetValue<string>(out var text))
            return Parse(text);
        if (node is not JsonObject obj)
            throw new FormatException("a fault is an object or a string");
        var kindText = obj["kind"] is JsonValue k && k.TryGetValue<string>(out var kt) ? kt : throw new FormatException("a fault needs a kind");
        var rate = obj["rate"] is null ? 1.0 : ReadNumber(obj["rate"], "rate");
        var endpoint = obj["endpoint"] is JsonValue e && e.TryGetValue<string>(out var et) && et.Length > 0 ? et : null;
        // The checked cast turns a number outside the int range, such as 3e9, into an
        // OverflowException instead of a wrapped value; the admin endpoint answers it with 400,
        // like a FormatException. A fraction is cut off.
        var delayMs = obj["delayMs"] is null ? 0 : checked((int)ReadNumber(obj["delayMs"], "delayMs"));
        int? count = obj["count"] is null ? null : checked((int)ReadNumber(obj["count"], "count"));
        return new FaultRule(ParseKind(kindText), rate, endpoint, delayMs, count);
    }

    /// <summary>
    /// FromJson reads the first five members and ignores seen and fired, so a rule posted back from
    /// this output starts counting from zero.
    /// </summary>
    public JsonObject ToJson() => new()
    {
        ["kind"] = KindName(Kind),
        ["rate"] = Rate,
        ["endpoint"] = Endpoint,
        ["delayMs"] = DelayMs,
        ["count"] = Count,
        ["seen"] = Seen,
        ["fired"] = Fired,
    };

    public static string KindName(FaultKind kind) => kind switch
    {
        FaultKind.Delay => "delay",
        FaultKind.Http500 => "http500",
        FaultKind.NotJson => "notJson",
        FaultKind.ReturnCode1 => "returnCode1",
        FaultKind.Drop => "drop",
        FaultKind.BareOk => "bareOk",
        _ => kind.ToString(),
    };

    /// <summary>
    /// Lower-cased first, so the spellings KindName returns, such as notJson, read back as the same
    /// kind.
    /// </summary>
    private static FaultKind ParseKind(string text) => text.ToLowerInvariant() switch
    {
        "delay" => FaultKind.Delay,
        "http500" or "500" or "error" => FaultKind.Http500,
        "notjson" or "garbage" => FaultKind.NotJson,
        "returncode1" or "code1" => FaultKind.ReturnCode1,
        "drop" or "abort" => FaultKind.Drop,
        "bareok" or "empty200" => FaultKind.BareOk,
        _ => throw new FormatException($"unknown fault kind '{text}' (delay, http500, notJson, returnCode1, drop, bareOk)"),
    };

    private static double ReadNumber(JsonNode? node, string name)
    {
        if (node is JsonValue value && value.TryGetValue<double>(out var number))
            return number;
        throw new FormatException($"{name} must be a number");
    }

    private static double ParseDouble(string text, string name) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"{name} must be a number");

    private static int ParseInt(string text, string name) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"{name} must be an integer");
}
