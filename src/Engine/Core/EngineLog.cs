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

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public static void Log(string message) => Write(LogChannel.Log, message);
    public static void LogWarning(string message) => Write(LogChannel.Warning, message);
    public static void LogError(string message) => Write(LogChannel.Error, message);

    public static void LogException(Exception e, object? context = null) =>
        Write(LogChannel.Error, context == null ? e.ToString() : $"{context}: {e}");

    public static void Write(LogChannel channel, string message)
    {
        lock (Gate)
        {
            if (WriteToConsole)
            {
                if (channel == LogChannel.Log) { if (EchoInfoToConsole) Console.Out.WriteLine(message); }
                else Console.Error.WriteLine(channel == LogChannel.Warning ? "warning: " + message : "error: " + message);
            }
            if (_file != null)
            {
                var tag = channel switch { LogChannel.Warning => "W", LogChannel.Error => "E", _ => "I" };
                _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag} {message}");
            }
        }
        LineWritten?.Invoke(channel, message);
    }
}
