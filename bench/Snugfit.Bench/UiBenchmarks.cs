/*
 * Measures UI cost on a synthetic result screen built from plain engine widgets in a headless
 * host. Setup builds the tree once, runs ten frames and counts the draw list; both benchmarks then
 * reuse that host and tree. One benchmark only rebuilds the draw list, while the other moves the
 * pointer and one leaderboard row before running a whole frame. The screen must be built before
 * any frame benchmark, since building it also picks the row that moves.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Snugfit.Bench;

/// <summary>
/// The engine side of drawing the UI: laying out a result-screen-sized canvas (about 150 widgets:
/// panel, texts, multiplier cells, a masked five-row leaderboard, buttons, coins) and flattening it
/// into the draw list, and a whole headless frame with the pointer hovering and a row moving.
/// Both run every frame and should allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private RectTransform _movingRow = null!;
    /// <summary>
    /// Counts frame benchmark calls and is the only source of motion, so the movement is the same
    /// in every run.
    /// </summary>
    private int _frame;

    public int Widgets { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _host = new HeadlessHost(540, 960);
        BuildResultScreen();
        _host.RunFrames(10);
        Widgets = UiDrawList.Build(_host.World).Count;
        Console.WriteLine($"// UI widgets drawn: {Widgets}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// No frame runs between calls, so the same unchanged tree is flattened each time; returning
    /// the count keeps the result in use.
    /// </summary>
    [Benchmark]
    public int BuildDrawList() => UiDrawList.Build(_host.World).Count;

    /// <summary>
    /// Pointer x cycles through 200 to 339 and the row's y falls from 55.5 to -3.5 before jumping
    /// back. Call 60, for example, gives x 260 and y 55.5. Both change on every call, so no frame
    /// repeats the one before, and the combined pattern recurs after 420 calls.
    /// </summary>
    [Benchmark]
    public void FrameWithPointerAndMotion()
    {
        _frame++;
        _host.Input.MoveTo(new Vector2(200 + _frame % 140, 700));
        _movingRow.anchoredPosition = new Vector2(0, 55.5f - (_frame % 60));
        _host.Frame();
    }

    /// <summary>
    /// Positions and sizes are in a 1080 by 1920 layout, twice the host's 540 by 960 on each axis.
    /// Changing the number of widgets here changes what both benchmarks measure.
    /// </summary>
    private void BuildResultScreen()
    {
        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>();
        var catcher = Stretch(Element(root.transform, "Catcher", Vector2.Zero, Vector2.Zero)).gameObject.AddComponent<Image>();
        catcher.color = Color.clear;

        var panel = Stretch(Element(root.transform, "GameOverPanel", Vector2.Zero, Vector2.Zero));
        panel.gameObject.AddComponent<CanvasGroup>();
        Img(panel, "Dim", Vector2.Zero, new Vector2(1080, 1920)).color = new Color(0, 0, 0, 0.5f);

        var top = Element(panel, "TopArea", new Vector2(0, 600), new Vector2(1000, 500));
        Img(top, "Back", Vector2.Zero, new Vector2(1000, 500)).shape = ImageShape.RoundedRectangle;
        Txt(top, "Message", "LEVEL 12\nCOMPLETED!", 90, new Vector2(0, 60), new Vector2(900, 260));
        Txt(top, "Earned", "+1570", 70, new Vector2(0, -150), new Vector2(500, 100));

        var gauge = Element(panel, "MultiplierArea", new Vector2(0, 150), new Vector2(1000, 160));
        // Cell centres run from -400 to 400 in steps of 200, leaving gaps of 20, with labels x2 to
        // x6.
        for (int i = 0; i < 5; i++)
        {
            var cell = Img(gauge, $"Cell{i}", new Vector2(-400 + i * 200, 0), new Vector2(180, 120));
            cell.shape = ImageShape.RoundedRectangle;
            Txt(cell.transform, "Text", $"x{i + 2}", 50, Vector2.Zero, new Vector2(180, 120));
        }
        Img(gauge, "Gauge", new Vector2(0, 80), new Vector2(40, 60));

        var board = Element(panel, "Leaderboard", new Vector2(0, -250), new Vector2(900, 280));
        board.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.1f);
        board.gameObject.AddComponent<Mask>();
        // Row centres run from 111 down to -111, so all five 47-high rows start inside the
        // 280-high mask.
        for (int i = 0; i < 5; i++)
        {
            var row = Element(board, $"Row{i}", new Vector2(0, 111f - i * 55.5f), new Vector2(860, 47));
            // The middle row starts at y 0; its motion carries it up over the row at 55.5. Its
            // frame alone among the rows is not maskable, so the list holds both kinds.
            if (i == 2) _movingRow = row;
            row.gameObject.AddComponent<Image>().shape = ImageShape.RoundedRectangle;
            Img(row, "Frame", Vector2.Zero, new Vector2(870, 52)).maskable = i != 2;
            Img(row, "Flag", new Vector2(-380, 0), new Vector2(60, 40));
            Txt(row, "Name", i == 2 ? "YOU" : "Marianna", 32, new Vector2(-100, 0), new Vector2(400, 47));
            Txt(row, "Position", $"#{120 + i}", 32, new Vector2(330, 0), new Vector2(160, 47));
        }
        var cups = Element(panel, "Cups", new Vector2(0, -470), new Vector2(900, 120));
        // Each cup keeps its enabled and disabled images active together, giving four images per
        // cup.
        for (int i = 0; i < 6; i++)
        {
            var cup = Element(cups, $"Cup{i}", new Vector2(-375 + i * 150, 0), new Vector2(120, 120));
            Img(cup, "Background", Vector2.Zero, new Vector2(120, 120)).shape = ImageShape.Circle;
            Img(cup, "Frame", Vector2.Zero, new Vector2(130, 130)).shape = ImageShape.Circle;
            Img(cup, "Enabled", Vector2.Zero, new Vector2(90, 90));
            Img(cup, "Disabled", Vector2.Zero, new Vector2(90, 90));
        }
        Txt(panel, "League", "GOLD LEAGUE", 44, new Vector2(0, -560), new Vector2(800, 60));

        var claim = Img(panel, "ClaimButton", new Vector2(0, -700), new Vector2(520, 150));
        claim.shape = ImageShape.RoundedRectangle;
        claim.gameObject.AddComponent<Button>();
        Txt(claim.transform, "Label", "CLAIM", 60, Vector2.Zero, new Vector2(520, 150));
        var reject = Img(panel, "RejectButton", new Vector2(0, -850), new Vector2(300, 80));
        reject.gameObject.AddComponent<Button>();
        Txt(reject.transform, "Label", "No, thanks", 36, Vector2.Zero, new Vector2(300, 80));

        var currency = Element(panel, "Currency", new Vector2(330, 880), new Vector2(340, 100));
        Img(currency, "Back", Vector2.Zero, new Vector2(340, 100)).shape = ImageShape.RoundedRectangle;
        Img(currency, "Icon", new Vector2(-120, 0), new Vector2(80, 80)).shape = ImageShape.Circle;
        Txt(currency, "Amount", "12.3K", 48, new Vector2(40, 0), new Vector2(220, 100));
        var coins = Element(panel, "Coins", Vector2.Zero, new Vector2(10, 10));
        // The remainders scatter coins over offsets from -150 to 149 without randomness, so every
        // run gets the same layout: coin 10 lands at (-80, 80).
        for (int i = 0; i < 75; i++)
            Img(coins, $"Coin{i}", new Vector2((i * 37) % 300 - 150, (i * 53) % 300 - 150), new Vector2(60, 60)).shape = ImageShape.Circle;
    }

    /// <summary>
    /// The cast relies on UI objects being created with a RectTransform. Anchors keep their
    /// defaults unless the caller passes the result to Stretch.
    /// </summary>
    private static RectTransform Element(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)SceneObject.CreateUI(name, parent).transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Anchors on opposite corners with a zero size delta make the rectangle match its parent,
    /// replacing the size given to Element. The position is left alone, so callers pass zero to
    /// avoid an offset.
    /// </summary>
    private static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    private static Image Img(Transform parent, string name, Vector2 position, Vector2 size) =>
        Element(parent, name, position, size).gameObject.AddComponent<Image>();

    /// <summary>
    /// Adds an object of its own for the text, so a label on a button or cell is a child with its
    /// own box and counts as a separate widget.
    /// </summary>
    private static Text Txt(Transform parent, string name, string text, int size, Vector2 position, Vector2 box)
    {
        var t = Element(parent, name, position, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }
}
