/*
 * Checks that logging survives a log file that fails on writing or on opening. The log is static,
 * so the constructor points standard error at a string buffer and turns console output on, and
 * Dispose closes the file and puts both settings back for the tests that follow. The tests then
 * read the buffer to see what reached the console.
 */
using Snugfit.Engine;

namespace Engine.Tests.Core;

/// <summary>The log never takes the game down: a log file that cannot be opened or written is given up, not thrown.</summary>
public sealed class LogFileTroubleTests : IDisposable
{
    private readonly TextWriter _stderr = Console.Error;
    private readonly StringWriter _console = new();
    private readonly bool _toConsole = EngineLog.WriteToConsole;

    public LogFileTroubleTests()
    {
        Console.SetError(_console);
        EngineLog.WriteToConsole = true;
    }

    public void Dispose()
    {
        EngineLog.CloseFile();
        EngineLog.WriteToConsole = _toConsole;
        Console.SetError(_stderr);
    }

    [SkippableFact]
    public void Writing_to_a_full_disk_drops_the_file_says_so_once_and_goes_on()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full, the always-full device");
        var lines = new List<string>();
        void OnLine(LogChannel _, string line) => lines.Add(line);
        EngineLog.LineWritten += OnLine;
        try
        {
            EngineLog.OpenFile("/dev/full");
            for (int i = 0; i < 5; i++) EngineLog.LogError("line " + i);
        }
        finally
        {
            // The event is static: a handler left on it would go on collecting lines from later
            // tests.
            EngineLog.LineWritten -= OnLine;
        }

        Assert.Equal(5, lines.Count);
        // All five errors reach the event and the last one still reaches the console, yet the
        // notice about the file may appear on one line only.
        Assert.Single(_console.ToString().Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Contains("error: line 4", _console.ToString());
    }

    [Fact]
    public void A_log_file_that_cannot_be_made_leaves_the_console_only()
    {
        // The temporary file stands where a directory is needed, so the path below it cannot be
        // created.
        var blocker = Path.GetTempFileName();
        try
        {
            // A file where the folder would have to be.
            Assert.False(EngineLog.OpenFile(Path.Combine(blocker, "snugfit.log")));
            EngineLog.LogWarning("still here");
            Assert.Contains("warning: still here", _console.ToString());
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
