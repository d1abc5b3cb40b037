/*
 * Presses F12 in the game's window on a virtual display, using the xdotool command, and checks
 * where the screenshot lands. The game runs with a working directory separate from its data
 * folder, so a stray file in the former can be told apart. The window must be found and focused
 * before keys are sent, and the process is ended before the folders are checked.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>F12 in a real window: one screenshot, in the data folder, and nothing dropped into the working directory.</summary>
public class ScreenshotKeyTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _display;

    public ScreenshotKeyTests(XvfbDisplay display) => _display = display;

    [SkippableFact]
    public void F12_writes_the_games_screenshot_only()
    {
        _display.Require();
        Skip.If(!OnPath("xdotool"), "xdotool is not installed");
        using var tmp = new TempFolder();
        var work = tmp.File("work");
        var data = tmp.File("data");
        Directory.CreateDirectory(work);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display };

        // The high frame count keeps the game running until the test ends it.
        using var app = new RunningApp(new[] { "--data-dir", data, "--service-url", "http://127.0.0.1:9", "--frames", "100000" }, env, work);
        var window = WaitForWindow(env);
        Assert.True(window != null, app.ToString());
        Xdotool(env, "mousemove", "--window", window!, "100", "200");
        Xdotool(env, "windowfocus", window!);
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // The key is pressed again until a picture appears or 20 seconds pass, as the game may not
        // react to the first press.
        while (Directory.GetFiles(data, "snugfit-*.png").Length == 0 && DateTime.UtcNow < end)
        {
            Xdotool(env, "keydown", "F12");
            // Held down for a moment so that the game has time to notice the key.
            Thread.Sleep(150);
            Xdotool(env, "keyup", "F12");
            Thread.Sleep(500);
        }
        // SIGTERM must lead to an orderly end with exit code 0.
        app.Signal(15);
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));

        Assert.NotEmpty(Directory.GetFiles(data, "snugfit-*.png"));
        Assert.Empty(Directory.GetFiles(work));
        // The first letter is left out so that both spellings of the word match.
        Assert.DoesNotContain("creenshot could not be saved", app.ToString());
    }

    private static string? WaitForWindow(Dictionary<string, string?> env)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < end)
        {
            // xdotool prints one window id per line, and nothing while no title matches.
            var found = Xdotool(env, "search", "--name", "^Snugfit$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0) return found[0].Trim();
            Thread.Sleep(200);
        }
        return null;
    }

    private static string Xdotool(Dictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = env["DISPLAY"];
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
