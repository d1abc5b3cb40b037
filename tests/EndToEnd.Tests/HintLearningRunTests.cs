using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

public class HintLearningRunTests
{
    private static readonly Regex HintLine = new(@"hint: (\w+) shown (\d+\.\d+) s into the level", RegexOptions.CultureInvariant);

    /// <summary>The hints an idle player was shown in a headless run of <paramref name="seconds"/>, with the level second they came at.</summary>
    private static List<(string Kind, double At)> IdleRun(string data, int seconds)
    {
        if (File.Exists(Path.Combine(data, "snugfit.log"))) File.Delete(Path.Combine(data, "snugfit.log"));
        var run = AppProcess.Run(
            new[] { "--headless", "--frames", (seconds * 60).ToString(CultureInfo.InvariantCulture), "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("currently running", run.Stderr);
        return File.ReadAllLines(Path.Combine(data, "snugfit.log"))
            .Select(l => HintLine.Match(l))
            .Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToList();
    }

    [Fact]
    public void After_the_bot_has_played_four_levels_level_five_starts_without_the_drag_hint_until_the_player_idles()
    {
        using var tmp = new TempFolder();
        var fresh = tmp.File("fresh");
        var played = tmp.File("played");

        // A new player is shown how to drag at once.
        var first = IdleRun(fresh, 6);
        Assert.Contains(first, h => h.Kind == "Drag" && h.At < 5);

        var bot = AppProcess.Run(
            new[] { "--headless", "--autoplay", "4", "--data-dir", played },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(bot.ExitCode == 0, bot.ToString());
        Assert.Contains("level 5", bot.Stdout);
        Assert.DoesNotContain("currently running", bot.Stderr);

        // The stored counts survive the restart: no drag hint in the first seconds of level 5 ...
        var later = IdleRun(played, 12);
        Assert.DoesNotContain(later, h => h.At < 5);
        // ... until the player has done nothing for eight seconds.
        Assert.Contains(later, h => h.Kind == "Drag" && h.At >= 8 && h.At < 9.5);
    }
}
