namespace EndToEnd.Tests;

[Collection(WindowPictureCollection.Name)]
public class WindowRunTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _display;

    public WindowRunTests(XvfbDisplay display) => _display = display;

    [SkippableFact]
    public void A_short_window_run_leaves_a_screenshot_of_the_scene()
    {
        _display.Require();
        using var tmp = new TempFolder();
        var shot = tmp.File("scene.png");

        var run = AppProcess.Run(
            new[] { "--data-dir", tmp.File("data"), "--frames", "240", "--frames-report", "--screenshot", shot },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), run.ToString());
        Assert.Single(run.StdoutLines, l => System.Text.RegularExpressions.Regex.IsMatch(l,
            @"^frames: 240, mean \d+\.\d+ ms, p99 \d+\.\d+ ms, alloc \d+ B/frame, max \d+\.\d+ ms, over \d+$"));
        // From the launch: the first frame drawn, the first frame in which a press picks an item up, and the cover gone.
        var startup = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"startup: first frame (\d+\.\d+) s, playable (-?\d+\.\d+) s, uncovered (-?\d+\.\d+) s");
        Assert.True(startup.Success, run.ToString());
        double first = double.Parse(startup.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        double playable = double.Parse(startup.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        double uncovered = double.Parse(startup.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(first, 0.01, 30);
        Assert.True(playable > first, run.Stdout);
        // Presses reach the level while the cover lifts, so it is playable no later than it is uncovered.
        Assert.True(uncovered >= playable, run.Stdout);
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Past the loading panel and the fade: sky, lit surfaces, shadows and smoothed edges.
        Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours");
        Assert.NotEqual(png.PixelAt(270, 5), png.PixelAt(270, 700));
        Assert.True(File.Exists(Path.Combine(tmp.File("data"), "snugfit.log")));
    }

    [SkippableFact]
    public void The_window_size_comes_from_the_command_line()
    {
        _display.Require();
        using var tmp = new TempFolder();
        var shot = tmp.File("wide.png");

        var run = AppProcess.Run(
            new[] { "--data-dir", tmp.File("data"), "--window", "640x400", "--frames", "5", "--screenshot", shot },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = PngImage.Load(shot);
        Assert.Equal((640, 400), (png.Width, png.Height));
    }
    [SkippableFact]
    public void The_edge_smoothing_pass_shows_the_same_scene_as_multisampling()
    {
        _display.Require();
        using var tmp = new TempFolder();

        PngImage Shot(string samples, string expectedMode)
        {
            var shot = tmp.File($"msaa{samples}.png");
            var run = AppProcess.Run(
                new[] { "--data-dir", tmp.File("data" + samples), "--frames", "240", "--steady-clock", "--msaa", samples, "--screenshot", shot, "--verbose" },
                new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("scene anti-aliasing: " + expectedMode, run.Stdout);
            return PngImage.Load(shot);
        }

        var smoothed = Shot("1", "edge smoothing pass");
        var multisampled = Shot("4", "4x multisampling");

        Assert.True(smoothed.DistinctColours() > 500, $"only {smoothed.DistinctColours()} colours");
        // Same picture, the right way up and in place. On the steady clock both runs end at the same
        // moment of the game, give or take the frames the start-up waits for the service's answer, so
        // the hint hand may be caught in another pose: the pictures are compared in 30-pixel tiles,
        // and all but a hand's worth of them must match up to their edges. A picture upside down
        // keeps under a fifth of the tiles, one moved by a single pixel under nine tenths.
        const int tile = 30;
        int matching = 0, tiles = 0;
        var worst = new List<string>();
        for (int y = 0; y + tile <= smoothed.Height; y += tile)
            for (int x = 0; x + tile <= smoothed.Width; x += tile)
            {
                tiles++;
                double difference = smoothed.MeanDifference(multisampled, x, y, tile, tile);
                if (difference < 3.0) matching++;
                else if (worst.Count < 12) worst.Add($"({x},{y}) {difference:0.0}");
            }
        Assert.True(matching >= tiles * 0.9, $"only {matching} of {tiles} tiles match; first differing: {string.Join(", ", worst)}");
    }
}
