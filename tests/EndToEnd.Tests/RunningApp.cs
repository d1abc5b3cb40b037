/*
 * Starts the game through the dotnet host and collects its output while it runs, so that a test
 * can wait for a line and then signal or kill the process. Output handlers append to two buffers
 * under one lock and wake the waiting methods, which search the text again. Callers should dispose
 * the object, which also ends a game still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>The game as a running process whose output can be watched while it plays.</summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    /// <summary>
    /// Guards both buffers, which the output handlers fill from other threads, and is the monitor
    /// that the waiting methods sleep on.
    /// </summary>
    private readonly object _gate = new();
    private bool _exitSeen;

    public RunningApp(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        // The dotnet command line sets this variable to its own executable; without a usable
        // value, the dotnet found on the PATH is started.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(AppProcess.AppPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Set before the caller's variables are applied, so that a test can override the thread
        // count.
        psi.Environment[SoftwareRendererThreads.Variable] = SoftwareRendererThreads.ForGameProcess;
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                // A null value removes a variable the game would otherwise inherit from the test
                // runner.
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        _process.StandardInput.Close();
        // Data is null once the stream ends, and that is not a line.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_gate) { _stdout.AppendLine(e.Data); Monitor.PulseAll(_gate); } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) { _stderr.AppendLine(e.Data); Monitor.PulseAll(_gate); } };
        // Reading starts after the handlers are attached, so the first lines are not missed.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Stdout { get { lock (_gate) return _stdout.ToString(); } }

    public string Stderr { get { lock (_gate) return _stderr.ToString(); } }

    public bool HasExited => _process.HasExited;

    /// <summary>Sends a signal (15 SIGTERM, 2 SIGINT, 1 SIGHUP), the way a logout, Ctrl+C or a closed terminal does.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>The exit code once the process ended within <paramref name="timeout"/>; null if it still runs.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return null;
        // The wait with a timeout can return before the redirected output has been fully
        // delivered; this one also waits for that.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Waits until a line of standard output starts with <paramref name="prefix"/>.</summary>
    public string? WaitForLine(string prefix, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (true)
            {
                // The whole text is searched on each pass, so a line printed before the call is
                // found too.
                foreach (var line in _stdout.ToString().Split('\n'))
                    if (line.TrimEnd().StartsWith(prefix, StringComparison.Ordinal)) return line.TrimEnd();
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                // Output can still arrive after the process has ended, so the first sight of the
                // exit allows one more wait and search before giving up.
                if (_process.HasExited && _exitSeen) return null;
                if (_process.HasExited) _exitSeen = true; // one more look once the last output is in
                // Waiting releases the lock so that the handlers can append. The 500 ms limit is
                // needed because an exit by itself does not pulse the monitor.
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
            }
        }
    }

    /// <summary>Waits until a line of standard error contains <paramref name="text"/>.</summary>
    public string? WaitForErrorLine(string text, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (true)
            {
                foreach (var line in _stderr.ToString().Split('\n'))
                    if (line.Contains(text, StringComparison.Ordinal)) return line.TrimEnd();
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited) return null;
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
            }
        }
    }

    /// <summary>Ends the process at once, the way a crash or a power cut would (SIGKILL).</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public override string ToString()
    {
        lock (_gate) return $"--- stdout\n{_stdout}\n--- stderr\n{_stderr}";
    }

    public void Dispose()
    {
        // A test that fails halfway through its using block does not leave the game running.
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
