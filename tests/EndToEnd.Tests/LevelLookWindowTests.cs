/*
 * Starts the game in a virtual display at a chosen level, takes a screenshot and judges the table
 * by colour. Shot makes the picture, and Share counts the pixels that Wood or Stone accepts. The
 * display is shared by the class, while each level gets a data folder of its own.
 */
using Snugfit.Testing;

namespace EndToEnd.Tests;

/// <summary>In a real window, each level's look shows: the table is dressed in the level's own look.</summary>
public class LevelLookWindowTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _display;

    public LevelLookWindowTests(XvfbDisplay display) => _display = display;

    private PngImage Shot(TempFolder tmp, int level)
    {
        var shot = tmp.File($"level{level}.png");
        var run = AppProcess.Run(new[] { "--data-dir", tmp.File($"data{level}"), "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "90", "--screenshot", shot },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display }, TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Load(shot);
    }

    /// <summary>The share of the picture's pixels that <paramref name="looksLike"/> takes for its kind.</summary>
    private static double Share(PngImage png, Func<int, int, int, bool> looksLike)
    {
        int n = 0;
        // Pixels are four bytes each; the fourth is not looked at.
        for (int i = 0; i < png.Pixels.Length; i += 4)
            if (looksLike(png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2])) n++;
        return (double)n / (png.Width * png.Height);
    }

    /// <summary>
    /// Warm brown: (160, 110, 60) passes, with red 100 above blue, while a grey fails because its
    /// channels do not fall from red to blue.
    /// </summary>
    private static bool Wood(int r, int g, int b) => r > g && g > b && r - b > 60 && r > 110;
    /// <summary>
    /// Bright and nearly colourless: (230, 225, 215) passes with a spread of 15.
    /// </summary>
    private static bool Stone(int r, int g, int b) => r > 200 && g > 200 && b > 200 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 20;

    [SkippableFact]
    public void The_first_level_is_played_on_wood_and_the_third_on_marble()
    {
        _display.Require();
        using var tmp = new TempFolder();

        var wood = Shot(tmp, 1);
        var marble = Shot(tmp, 3);

        // Each look must be present on its own level and nearly absent from the other, so one
        // table shown on both would fail.
        Assert.True(Share(wood, Wood) > 0.3, $"wood shows on {Share(wood, Wood):P0} of level 1");
        Assert.True(Share(marble, Wood) < 0.05, $"wood shows on {Share(marble, Wood):P0} of level 3");
        Assert.True(Share(marble, Stone) > 0.3, $"white stone shows on {Share(marble, Stone):P0} of level 3");
        Assert.True(Share(wood, Stone) < 0.1, $"white stone shows on {Share(wood, Stone):P0} of level 1");
    }
}
