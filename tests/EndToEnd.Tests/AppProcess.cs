/*
 * Starts the built game in a child process, waits for it and returns its exit code with all it
 * printed. Run finds the program through AppPath, which builds on RepositoryRoot, then prepares
 * the command line and environment and collects both output streams while the game runs. A game
 * that outlasts the time limit is killed and reported as a TimeoutException that carries the
 * output so far.
 */
using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>The built game run as its own process, the way a player or CI starts it.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>
        /// Trimming also removes the carriage return of Windows line ends, and lines left blank are
        /// dropped.
        /// </summary>
        public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        /// <summary>
        /// Replaces the one-line text of a record, so a failed assertion can show the output in
        /// readable form.
        /// </summary>
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>Snugfit.dll of the same configuration as this test assembly.</summary>
    public static string AppPath
    {
        get
        {
            var here = AppContext.BaseDirectory;
            // The last two folders of the test's own output path are reused: for a path ending in
            // bin/Release/T, tfm is T and config is Release.
            var tfm = new DirectoryInfo(here).Name;
            var config = new DirectoryInfo(here).Parent!.Name;
            var root = RepositoryRoot();
            var path = Path.Combine(root, "src", "Snugfit", "bin", config, tfm, "Snugfit.dll");
            if (!File.Exists(path)) throw new FileNotFoundException($"the game is not built at {path}");
            return path;
        }
    }

    public static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; above the
        // root Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Snugfit.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Snugfit.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs the game with <paramref name="args"/>. Entries of <paramref name="environment"/> with a
    /// null value are removed from the child's environment.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null,
        IReadOnlyList<string>? runAs = null)
    {
        // The dotnet command line sets this variable for processes it starts, so the game runs on
        // the same host; otherwise dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        // runAs: a command that runs the rest as another user (setpriv ... --), the game after it.
        var psi = new ProcessStartInfo(runAs is { Count: > 0 } ? runAs[0] : dotnet)
        {
            // Redirecting the streams and changing the child's environment both require starting
            // without the shell.
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (runAs is { Count: > 0 })
        {
            // With runAs holding setpriv, its options and --, the command becomes setpriv,
            // options, --, dotnet, Snugfit.dll and then args.
            for (int i = 1; i < runAs.Count; i++) psi.ArgumentList.Add(runAs[i]);
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add(AppPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Set before the caller's entries, so a test can replace or remove it.
        psi.Environment[SoftwareRendererThreads.Variable] = SoftwareRendererThreads.ForGameProcess;
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        // A game that reads its input meets the end at once and does not wait for a person to
        // type.
        p.StandardInput.Close();
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // The handlers run on other threads, hence the lock; null data marks the end of the
        // stream. Reading both streams as they come keeps the game from blocking on a full pipe.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var limit = timeout ?? TimeSpan.FromMinutes(3);
        if (!p.WaitForExit(limit))
        {
            // Takes the whole tree, because under runAs the game may be a child of the process
            // started here. The exception is ignored so that the timeout is what gets reported.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the game did not finish within {limit}: {stdout}{stderr}");
        }
        // The wait with a limit can return while output is still arriving; this one also waits
        // until both streams have been read to their end, so the last lines are not lost.
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
