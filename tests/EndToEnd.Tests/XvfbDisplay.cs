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
        for (int n = 90 + Environment.ProcessId % 50, tries = 0; tries < 60; n++, tries++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var server = Start(xvfb, n);
            if (server == null) continue;
            _server = server;
            Display = $":{n}";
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

    private static Process? Start(string xvfb, int display)
    {
        var psi = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { $":{display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p == null) return null;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var socket = $"/tmp/.X11-unix/X{display}";
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited) return null;
            if (File.Exists(socket)) return p;
            Thread.Sleep(50);
        }
        Stop(p);
        return null;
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
