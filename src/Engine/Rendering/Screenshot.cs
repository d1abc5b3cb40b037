namespace Snugfit.Engine;

/// <summary>
/// Asks the window renderer for a PNG of the next finished frame (after the UI is drawn). Runs
/// without a window never fulfil a request; <see cref="Written"/> reports each file written.
/// </summary>
public static class Screenshot
{
    private static readonly object Gate = new();
    private static readonly List<string> Pending = new();

    /// <summary>Raised on the main thread with the full path of each screenshot written.</summary>
    public static event Action<string>? Written;

    /// <summary>Raised when a screenshot could not be written (path, reason).</summary>
    public static event Action<string, string>? Failed;

    public static bool IsPending
    {
        get { lock (Gate) return Pending.Count > 0; }
    }

    /// <summary>Takes a screenshot into <paramref name="path"/> at the end of the current frame.</summary>
    public static void Request(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (Gate) Pending.Add(Path.GetFullPath(path));
    }

    /// <summary>Hands the renderer the next request, if any.</summary>
    public static bool TryTake(out string path)
    {
        lock (Gate)
        {
            if (Pending.Count == 0) { path = ""; return false; }
            path = Pending[0];
            Pending.RemoveAt(0);
            return true;
        }
    }

    public static void ReportWritten(string path) => Written?.Invoke(path);
    public static void ReportFailed(string path, string reason) => Failed?.Invoke(path, reason);

    /// <summary>Drops requests nobody took (a new host in the same process).</summary>
    public static void Clear()
    {
        lock (Gate) Pending.Clear();
    }
}
