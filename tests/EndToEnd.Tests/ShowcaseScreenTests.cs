/*
 * Opens a showcase screen in a real window, saves a picture after a set number of frames and tests
 * single pixels of it. Shoot runs the game and loads the picture, and Rgb splits a pixel into
 * channels. The coordinates belong to the window's default layout, so moving a control means
 * choosing new points.
 */
namespace EndToEnd.Tests;

/// <summary>The screens the desktop game does not show by itself, opened by their showcases in a real window.</summary>
public class ShowcaseScreenTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _display;

    public ShowcaseScreenTests(XvfbDisplay display) => _display = display;

    private PngImage Shoot(string demo, int frames)
    {
        using var tmp = new TempFolder();
        var shot = tmp.File(demo + ".png");
        var run = AppProcess.Run(
            new[] { "--data-dir", tmp.File("data"), "--demo", demo, "--frames", frames.ToString(), "--screenshot", shot },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), run.ToString());
        // The picture is fully in memory before the temporary folder is disposed.
        return PngImage.Load(shot);
    }

    private static (byte R, byte G, byte B) Rgb(PngImage png, int x, int y)
    {
        var p = png.PixelAt(x, y);
        // PixelAt packs red into the top byte and alpha into the lowest, which is dropped:
        // 0x20C060FF gives 32, 192, 96.
        return ((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8));
    }

    [SkippableFact]
    public void The_consent_showcase_shows_the_card_with_its_green_allow_button_over_the_dimmed_table()
    {
        _display.Require();
        var png = Shoot("consent", 90);

        var allow = Rgb(png, 200, 624);
        // Ranges leave room for shading; 32, 192, 96 would pass as green.
        Assert.True(allow.G > 150 && allow.R < 80 && allow.B < 140, $"allow button pixel {allow}");
        var card = Rgb(png, 100, 480);
        Assert.True(card.R > 230 && card.G > 230 && card.B > 220, $"card pixel {card}");
        var outside = Rgb(png, 10, 900);
        // A light table pixel would exceed this limit if the dimming were missing.
        Assert.True(outside.R < 140, $"dimmed pixel {outside}");
    }

    [SkippableFact]
    public void The_console_showcase_draws_the_options_page_over_the_game()
    {
        _display.Require();
        var png = Shoot("console", 120);

        var title = Rgb(png, 270, 20);
        Assert.True(title.R > 200 && title.G > 110 && title.G < 190 && title.B < 100, $"title bar pixel {title}");
        var page = Rgb(png, 12, 800);
        Assert.True(page.R < 60 && page.G < 60 && page.B < 80, $"page pixel {page}");
        // Text on the page: the window holds many more colours than its flat fills.
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours");
    }
}
