using System.Text.Json;
using Snugfit.Engine;
using TalvexAnalytics;
using TalvexFacebook;

namespace Toolkit.Tests.analytics;

/// <summary>
/// A data folder for the outside-service call log, with the analytics statics reset before and
/// after, and the log read back as (service, call, argument) triples.
/// </summary>
internal sealed class AnalyticsCalls : IDisposable
{
    private readonly string _previousDataPath;

    public AnalyticsCalls()
    {
        Directory = Path.Combine(Path.GetTempPath(), "snugfit-analytics-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        _previousDataPath = Application.persistentDataPath;
        Application.persistentDataPath = Directory;
        Reset();
    }

    public string Directory { get; }

    public string FilePath => Path.Combine(Directory, AnalyticsCallLog.FileName);

    public static void Reset()
    {
        AnalyticsCallLog.Reset();
        TalAnalyticsController.ResetStatics();
        TalFacebookController.ResetStatics();
    }

    /// <summary>Every recorded call as "Service.Call" followed by its first argument, if any.</summary>
    public List<string> Read()
    {
        var calls = new List<string>();
        if (!File.Exists(FilePath)) return calls;
        foreach (var line in File.ReadAllLines(FilePath))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var text = root.GetProperty("service").GetString() + "." + root.GetProperty("call").GetString();
            int i = 0;
            foreach (var p in root.EnumerateObject())
            {
                if (i++ < 3) continue;
                text += " " + (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText());
                break;
            }
            calls.Add(text);
        }
        return calls;
    }

    public void Dispose()
    {
        Reset();
        Application.persistentDataPath = _previousDataPath;
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
