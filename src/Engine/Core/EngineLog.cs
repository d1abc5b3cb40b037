using System.Text;

namespace Snugfit.Engine;

public enum LogChannel
{
    Log,
    Warning,
    Error,
}

/// <summary>
/// The engine's log channels. Lines go to the console and, once <see cref="OpenFile"/> was called,
/// to a log file; <see cref="LineWritten"/> lets tests and tools watch them.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _failedPath;
    private static long _retryFileAt;

    /// <summary>How long the log waits before it tries a file that failed again.</summary>
    private const int FileRetryMs = 10_000;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogChannel, string>? LineWritten;

    /// <summary>Echo to the console (off in tests that only watch <see cref="LineWritten"/>).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>
    /// Whether plain log lines are echoed to the console as well; warnings and errors always are
    /// (when <see cref="WriteToConsole"/> is on). The game turns this off unless asked to be verbose,
    /// so that normal play keeps the terminal quiet and the file has everything.
    /// </summary>
    public static bool EchoInfoToConsole { get; set; } = true;

    public static string? FilePath { get; private set; }

    /// <summary>
    /// Sends the log to <paramref name="path"/> as well. Returns false when the file cannot be
    /// written (a read-only folder, a full disk): the log then goes on to the console only and
    /// tries the file again now and then. Never throws for an unwritable file.
    /// </summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            DisposeFileLocked();
            FilePath = path;
            _troubleReported = false;
            if (TryOpenLocked(path)) return true;
            _failedPath = path;
            _retryFileAt = Environment.TickCount64 + FileRetryMs;
            return false;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            DisposeFileLocked();
            _failedPath = null;
            _troubleReported = false;
            FilePath = null;
        }
    }

    private static bool TryOpenLocked(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            ReportFileTroubleLocked(path, e);
            return false;
        }
    }

    private static void DisposeFileLocked()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the last lines could not be flushed; nothing more to do */ }
    }

    // Said once per stretch of trouble on the console; the lines themselves keep going there.
    private static bool _troubleReported;

    private static void ReportFileTroubleLocked(string path, Exception e)
    {
        if (_troubleReported) return;
        _troubleReported = true;
        if (WriteToConsole) SafeConsole(Console.Error, $"warning: the log file {path} cannot be written ({e.Message}); logging to the console only");
    }

    public static void Log(string message) => Write(LogChannel.Log, message);
    public static void LogWarning(string message) => Write(LogChannel.Warning, message);
    public static void LogError(string message) => Write(LogChannel.Error, message);

    public static void LogException(Exception e, object? context = null) =>
        Write(LogChannel.Error, context == null ? e.ToString() : $"{context}: {e}");

    /// <summary>
    /// A plain log line from characters the caller formatted into a buffer of its own (for instance
    /// with <see cref="MemoryExtensions.TryWrite(Span{char}, IFormatProvider?, ref MemoryExtensions.TryWriteInterpolatedStringHandler, out int)"/>),
    /// so that a line written in play allocates nothing; a string is made only for <see cref="LineWritten"/>'s watchers.
    /// </summary>
    public static void Log(ReadOnlySpan<char> message) => Write(LogChannel.Log, message);

    public static void Write(LogChannel channel, string message)
    {
        WriteLocked(channel, message);
        LineWritten?.Invoke(channel, message);
    }

    public static void Write(LogChannel channel, ReadOnlySpan<char> message)
    {
        WriteLocked(channel, message);
        LineWritten?.Invoke(channel, new string(message));
    }

    // The file's lines are put together here (time, tag, message) and written in one piece.
    private static char[] _line = new char[256];

    private static void WriteLocked(LogChannel channel, ReadOnlySpan<char> message)
    {
        lock (Gate)
        {
            if (WriteToConsole)
            {
                if (channel == LogChannel.Log) { if (EchoInfoToConsole) SafeConsole(Console.Out, "", message); }
                else SafeConsole(Console.Error, channel == LogChannel.Warning ? "warning: " : "error: ", message);
            }
            if (_file == null && _failedPath != null && Environment.TickCount64 >= _retryFileAt)
            {
                _retryFileAt = Environment.TickCount64 + FileRetryMs;
                if (TryOpenLocked(_failedPath)) { _failedPath = null; _troubleReported = false; }
            }
            if (_file != null)
            {
                var tag = channel switch { LogChannel.Warning => 'W', LogChannel.Error => 'E', _ => 'I' };
                try
                {
                    _file.WriteLine(FileLineLocked(tag, message));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full disk must not take the game down with it: drop the file, try it again later.
                    var path = FilePath ?? "";
                    DisposeFileLocked();
                    _failedPath = path;
                    _retryFileAt = Environment.TickCount64 + FileRetryMs;
                    ReportFileTroubleLocked(path, e);
                }
            }
        }
    }

    /// <summary>"time tag message", as the file's lines read.</summary>
    private static ReadOnlySpan<char> FileLineLocked(char tag, ReadOnlySpan<char> message)
    {
        const int Head = 40; // the time (24 characters), the tag and the spaces, with room to spare
        if (_line.Length < Head + message.Length) _line = new char[Math.Max(_line.Length * 2, Head + message.Length)];
        var line = _line.AsSpan();
        DateTime.UtcNow.TryFormat(line, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ");
        line[n++] = ' ';
        line[n++] = tag;
        line[n++] = ' ';
        message.CopyTo(line[n..]);
        return line[..(n + message.Length)];
    }

    private static void SafeConsole(TextWriter writer, string line)
    {
        try { writer.WriteLine(line); }
        catch (IOException) { /* a closed terminal is no reason to stop */ }
    }

    private static void SafeConsole(TextWriter writer, string prefix, ReadOnlySpan<char> line)
    {
        try
        {
            if (prefix.Length > 0) writer.Write(prefix);
            writer.WriteLine(line);
        }
        catch (IOException) { /* a closed terminal is no reason to stop */ }
    }
}
