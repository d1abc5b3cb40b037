using System.Globalization;
using System.Text;
using System.Text.Json;
using Snugfit.Engine;

namespace TalvexAnalytics;

/// <summary>
/// Where the calls to the outside analytics and social SDKs end up on this machine, which has none
/// of them: every call is appended, in order, as one JSON line to <see cref="FileName"/> in the
/// data directory, so a person can see what would have been sent. Writing never throws; a failure
/// is logged once per run and the call is dropped. Nothing secret is passed to these SDKs.
/// </summary>
public static class AnalyticsCallLog
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };
    // No byte-order mark: every line must read as JSON on its own, the first one included.
    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false);
    private static bool _failureLogged;

    /// <summary>The file the calls go to: <see cref="FileName"/> in <see cref="Application.persistentDataPath"/>.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Raised after each call has been written (the service, the call and the line).</summary>
    public static event Action<string, string, string>? CallWritten;

    /// <summary>Appends one call: its service, its name and its arguments in the order given.</summary>
    public static void Write(string service, string call, params (string Name, object? Value)[] arguments)
    {
        string line;
        try
        {
            line = Format(service, call, arguments);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            EngineLog.LogError("analytics: call " + service + "." + call + " could not be written: " + e.Message);
            return;
        }
        try
        {
            var path = FilePath;
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            File.AppendAllText(path, line + "\n", FileEncoding);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            if (!_failureLogged)
            {
                _failureLogged = true;
                EngineLog.LogError("analytics: cannot write " + FileName + " (" + e.Message + "); outside-service calls are not recorded");
            }
            return;
        }
        try
        {
            CallWritten?.Invoke(service, call, line);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, nameof(AnalyticsCallLog));
        }
    }

    /// <summary>One call as one line of JSON: time, service, call, then the arguments.</summary>
    public static string Format(string service, string call, params (string Name, object? Value)[] arguments)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("call", call);
            foreach (var (name, value) in arguments)
            {
                w.WritePropertyName(name);
                WriteValue(w, value, 0);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); return;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case System.Collections.IDictionary dict when depth < 4:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry e in dict)
                {
                    w.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, e.Value, depth + 1);
                }
                w.WriteEndObject();
                return;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                return;
        }
    }

    /// <summary>Back to the state at process start (tests write to many folders in one process).</summary>
    internal static void Reset()
    {
        _failureLogged = false;
        CallWritten = null;
    }
}
