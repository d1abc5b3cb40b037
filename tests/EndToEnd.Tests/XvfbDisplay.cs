using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// An X display for tests that open the game's window: the one named by DISPLAY, or a private
/// Xvfb started on a free display number. Where neither is possible the window tests are skipped
/// with the reason, except under CI (CI=true), where a missing display fails them.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private Process? _server;

    /// <summary>The display to pass as DISPLAY (":99"), or null when there is none.</summary>
    public string? Display { get; }

    /// <summary>Why there is no display, when there is none.</summary>
    public string? UnavailableReason { get; }

    public bool StartedHere => _server != null;

    public static bool IsCi =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("CI") == "1";

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            UnavailableReason = "window tests need an X display (Linux with Xvfb)";
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            UnavailableReason = "no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        // Xvfb picks a free display number itself and says which (-displayfd): test processes that
        // start servers at the same moment can not end up sharing one, as they could when each
        // looked for a free number first.
        for (int tries = 0; tries < 3; tries++)
        {
            var (server, number) = Start(xvfb);
            if (server == null) continue;
            _server = server;
            Display = $":{number}";
            return;
        }
        UnavailableReason = "Xvfb could not start on any free display number";
    }

    /// <summary>Skips the calling test when there is no display; under CI fails it instead.</summary>
    public void Require()
    {
        if (Display != null) return;
        if (IsCi) Assert.Fail($"{UnavailableReason} (CI=true: window tests must run)");
        Skip.If(true, UnavailableReason);
    }

    private static (Process?, int) Start(string xvfb)
    {
        var psi = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -noreset: the server stays as it is when its last client leaves. Without it, it starts over
        // each time a test closes its window, and a window opened in that moment by the next test is
        // refused ("failed to open display"), more often the busier the machine.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p == null) return (null, 0);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // The number arrives on standard output once the server is ready for clients.
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out var number) && !p.HasExited)
        {
            // Whatever else it prints is not read; keep the pipe drained.
            _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return (p, number);
        }
        Stop(p);
        return (null, 0);
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void Stop(Process p)
    {
        try
        {
            // A terminated X server removes its lock file and socket; a killed one leaves them behind.
            if (!p.HasExited && kill(p.Id, SigTerm) == 0) p.WaitForExit(5000);
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { /* already gone */ }
        p.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (_server == null) return;
        Stop(_server);
        _server = null;
    }
}
