/*
 * Checks the shipped levels as a set and one by one. Most tests read the level templates as
 * loaded, without instantiating them, and query their components through the small helpers at the
 * top; others read the content files or the docs as text and compare them with the templates. The
 * last test plays each level's opening on a stage. GameScene.LevelList decides which levels are
 * checked and in what order, and the tests on neighbouring levels depend on that order.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.MiniGame;
using Game.Scripts.Models;
using Game.Tests.Packing;
using Snugfit;
using Snugfit.Engine;

namespace Game.Tests.content;

/// <summary>
/// The levels the game ships: every template behind them loads, every product they use has its
/// data, together they use most of the catalogue and every packing rule, and each one starts with
/// everything on the table, at rest and in view.
/// </summary>
public sealed class ShippedLevelTests
{
    /// <summary>
    /// Folders are named by hand, so a new template folder is covered by the load test only once it
    /// is added here.
    /// </summary>
    private static readonly string[] TemplateFolders = { "Boxes", "Hand", "Items", "Levels", "Lids", "Models", "Scene", "Slots", "UI" };

    public ShippedLevelTests() => GameContent.Use();

    public static TheoryData<string> LevelNames()
    {
        GameContent.Use();
        var data = new TheoryData<string>();
        foreach (var name in GameScene.LevelList) data.Add(name);
        return data;
    }

    /// <summary>
    /// The play list holds bare names, so "A" loads "Levels/Level_A".
    /// </summary>
    private static SceneObject LevelTemplate(string name) => Resources.LoadOrThrow<SceneObject>("Levels/Level_" + name);

    /// <summary>
    /// The sequence is lazy: each pass over it asks the loader for the templates again, so tests
    /// that index or compare neighbours turn it into a list first.
    /// </summary>
    private static IEnumerable<SceneObject> Levels() => GameScene.LevelList.Select(LevelTemplate);

    /// <summary>
    /// Passing true takes in inactive objects too, so parts that a level switches on later are
    /// counted. The class constraint still lets an interface such as IItem be asked for.
    /// </summary>
    private static IEnumerable<T> All<T>(SceneObject level) where T : class => level.GetComponentsInChildren<T>(true);

    /// <summary>
    /// A type counts as used when a product has it or when a slot waits for it, and counts once per
    /// level.
    /// </summary>
    private static IEnumerable<ItemType> TypesUsed(SceneObject level) =>
        All<IItem>(level).Select(i => i.Type).Concat(All<ItemSlotBehaviour>(level).Select(s => s.Type)).Distinct();

    [Fact]
    public void Every_template_loads_without_an_error()
    {
        using var errors = new ErrorLog();
        var failures = new List<string>();
        foreach (var folder in TemplateFolders)
            foreach (var path in GameContent.PathsIn(folder))
            {
                // A ContentException is noted and the loop goes on, so one run lists every broken
                // template. The error log covers the other case, where the engine writes an error
                // but does not throw.
                try { Resources.LoadOrThrow<SceneObject>(path); }
                catch (ContentException e) { failures.Add(e.Message); }
            }
        Assert.Empty(failures);
        Assert.Empty(errors.Lines);
    }

    [Fact]
    public void The_play_list_names_fifty_levels_once_each_and_every_level_file_is_on_it()
    {
        using var errors = new ErrorLog();
        var list = GameScene.LevelList;
        // The tests' own levels (Level_Fixture*) are copied beside the shipped ones.
        var files = GameContent.PathsIn("Levels").Select(p => p["Levels/Level_".Length..]).Where(n => !n.StartsWith("Fixture", StringComparison.Ordinal)).ToList();

        Assert.Empty(errors.Lines);
        Assert.True(list.Length >= 50, $"only {list.Length} levels");
        Assert.Equal(list.Length, list.Distinct().Count());
        // Both sides are sorted the same way, so this compares membership only: a file left off
        // the list fails, and so does a listed name without a file, whatever the order of play.
        Assert.Equal(files.Order(StringComparer.Ordinal), list.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_level_has_a_name_of_its_own()
    {
        var titles = Levels().Select(l => l.GetComponent<LevelBehaviour>()!.Title).ToList();

        Assert.All(titles, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        Assert.Equal(titles.Count, titles.Distinct().Count());
    }

    [Fact]
    public void Every_box_of_every_level_can_be_filled_by_the_products_the_level_lays_out()
    {
        var failures = new List<string>();
        foreach (var (name, level) in GameScene.LevelList.Select(n => (n, LevelTemplate(n))))
        {
            var products = All<IItem>(level).GroupBy(i => i.Type).ToDictionary(g => g.Key, g => g.Count());
            var places = All<ItemSlotBehaviour>(level).GroupBy(s => s.Type).ToDictionary(g => g.Key, g => g.Count());
            // The two loops check opposite directions. Three places for a type with two products
            // fail here; two places with three products fail in the next loop. Together they
            // demand equal counts per type.
            foreach (var (type, count) in places)
                if (products.GetValueOrDefault(type) < count)
                    failures.Add($"level {name}: {count} place(s) for {type}, {products.GetValueOrDefault(type)} product(s)");
            // The fries box is the exception: more of them may stand on the table than there are
            // places for.
            foreach (var (type, count) in products)
                if (places.GetValueOrDefault(type) < count && type != ItemType.FrenchFriesBox)
                    failures.Add($"level {name}: {count} {type} on the table, {places.GetValueOrDefault(type)} place(s) for it");
            Assert.Single(All<MainBoxBehaviour>(level));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The templates a content file names, and theirs in turn, by reading the files.</summary>
    private static HashSet<string> TemplatesReachedFrom(string path)
    {
        // Holds every path named so far, whether or not a file exists for it. A path is queued
        // only when first added, so templates that name each other cannot keep the loop running.
        // The starting path is not in the result unless some file names it.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>();
        todo.Push(path);
        while (todo.Count > 0)
        {
            var file = Path.Combine(GameContent.Root, todo.Pop() + ".json");
            // Works on the raw text: "template": "Items/Shoe" and "asset": "Looks/Oak" yield
            // Items/Shoe and Looks/Oak. Only names with a .json file below the content root are
            // followed further.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"(?:template|asset)\"\\s*:\\s*\"([^\"]+)\""))
                if (seen.Add(m.Groups[1].Value) && File.Exists(Path.Combine(GameContent.Root, m.Groups[1].Value + ".json")))
                    todo.Push(m.Groups[1].Value);
        }
        return seen;
    }

    [Fact]
    public void Every_finished_model_is_played_and_every_product_and_box_shows_up_in_two_levels_at_least()
    {
        // Each level contributes a set, so a path adds at most one per level: a model placed five
        // times in one level still counts as 1, and the total is a number of levels.
        var uses = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in GameScene.LevelList)
            foreach (var t in TemplatesReachedFrom("Levels/Level_" + name))
                uses[t] = uses.GetValueOrDefault(t) + 1;

        var models = GameContent.PathsIn("Models").ToList();
        Assert.All(models, m => Assert.True(uses.GetValueOrDefault(m) >= 2, $"{m} is in {uses.GetValueOrDefault(m)} level(s)"));
        foreach (var type in Enum.GetValues<ItemType>())
        {
            // Either sign is enough: a product or slot of the type in the level, or its model
            // reached through the files.
            var counted = GameScene.LevelList.Count(n => TypesUsed(LevelTemplate(n)).Contains(type) || TemplatesReachedFrom("Levels/Level_" + n).Contains("Models/" + type));
            Assert.True(counted >= 2, $"{type} is in {counted} level(s)");
        }
    }

    [Fact]
    public void Every_item_type_has_its_data_asset_and_every_type_a_level_uses_finds_it()
    {
        var assets = Resources.LoadAll<ItemData>("ItemData");
        // A set hides doubled assets, so this test speaks only of coverage.
        var covered = assets.Select(a => a.Type).ToHashSet();

        Assert.Equal(52, Enum.GetValues<ItemType>().Length);
        Assert.All(Enum.GetValues<ItemType>(), t => Assert.Contains(t, covered));
        foreach (var level in Levels())
            Assert.All(TypesUsed(level), t => Assert.True(covered.Contains(t), $"{level.name} uses {t}, which has no item data"));
    }

    [Fact]
    public void The_levels_together_use_at_least_thirty_item_types()
    {
        var used = Levels().SelectMany(TypesUsed).Distinct().ToList();

        Assert.True(used.Count >= 30, $"only {used.Count} types: {string.Join(", ", used)}");
    }

    [Theory]
    [InlineData("a hinged lid")]
    [InlineData("a sliding lid")]
    [InlineData("a lid that waits for an earlier lid")]
    [InlineData("a place that waits for another place")]
    [InlineData("a place that needs a lid closed")]
    [InlineData("an inner box packed into a main box")]
    [InlineData("the earbuds case packed into a main box")]
    public void Some_level_has(string feature)
    {
        // The InlineData strings must match these arms word for word. An unknown string throws and
        // so fails its case, which keeps a misspelt feature from going unnoticed.
        bool Has(SceneObject level) => feature switch
        {
            "a hinged lid" => All<LidBehaviour>(level).Any(),
            "a sliding lid" => All<MovingLidBehaviour>(level).Any(),
            "a lid that waits for an earlier lid" => All<BaseLidBehaviour>(level).Any(l => l.LidsShouldBeClosed.Count > 0),
            "a place that waits for another place" => All<ItemSlotBehaviour>(level).Any(s => s.SlotsShouldBePacked.Count > 0 || s.PreviousSlots.Count > 0),
            "a place that needs a lid closed" => All<ItemSlotBehaviour>(level).Any(s => s.LidsShouldBeClosed.Count > 0),
            "an inner box packed into a main box" => PackedIntoMainBox<InnerBoxBehaviour>(level),
            "the earbuds case packed into a main box" => PackedIntoMainBox<AirpodsBoxBehaviour>(level),
            _ => throw new ArgumentOutOfRangeException(nameof(feature)),
        };

        Assert.Contains(Levels(), Has);
    }

    private static bool PackedIntoMainBox<TBox>(SceneObject level) where TBox : InnerBoxBehaviour
    {
        // These are all the slots below the main box, including those of any inner box that sits
        // inside it in the hierarchy.
        var mainSlots = All<MainBoxBehaviour>(level).SelectMany(b => b.gameObject.GetComponentsInChildren<ItemSlotBehaviour>(true)).ToList();
        // A box's own slots are left out, since a box cannot be packed into itself. What remains
        // must hold a slot of the box's type that belongs to the main box or to another box in it.
        return All<TBox>(level).Any(box => mainSlots.Any(s => s.Type == box.Type && !s.transform.IsChildOf(box.transform)));
    }

    [Fact]
    public void Each_level_ends_with_its_one_packing_job_after_up_to_two_fries_jobs()
    {
        var counts = new List<int>();
        int friesFirst = 0;
        foreach (var level in Levels())
        {
            var games = level.GetComponent<MiniGameController>()!.MiniGames;
            Assert.InRange(games.Count, 1, 3);
            // IsType demands the exact class, so a subclass of DefaultMiniGame would fail here.
            Assert.IsType<DefaultMiniGame>(games[^1]);
            Assert.Single(games, g => g is DefaultMiniGame);
            Assert.All(games.Take(games.Count - 1), g => Assert.IsType<FrenchFriesMiniGame>(g));
            counts.Add(games.Count);
            // The last job is known to be packing and those before it fries, so more than one job
            // means that the level opens with fries.
            if (games.Count > 1) friesFirst++;
        }

        // The distinct counts must be exactly these three, so levels with no, one and two fries
        // jobs must each occur.
        Assert.Equal(new[] { 1, 2, 3 }, counts.Distinct().Order());
        Assert.True(friesFirst >= 10, $"only {friesFirst} levels start with fries");
    }

    /// <summary>What a level opens with: a fries job, or packing a main box of a kind.</summary>
    private static string FirstJob(SceneObject level) =>
        level.GetComponent<MiniGameController>()!.MiniGames[0] is FrenchFriesMiniGame
            ? "fries"
            : "packing " + string.Join(", ", All<MainBoxBehaviour>(level).Single().gameObject.GetComponentsInChildren<ItemSlotBehaviour>(true)
                .Select(s => s.Type.ToString()).Distinct().Order(StringComparer.Ordinal));

    [Fact]
    public void The_levels_rise_from_two_products_in_one_box_and_no_two_in_a_row_open_with_the_same_job()
    {
        var levels = Levels().ToList();
        int Products(SceneObject l) => All<IItem>(l).Count();
        int InnerBoxes(SceneObject l) => All<InnerBoxBehaviour>(l).Count();

        Assert.All(levels.Take(4), l =>
        {
            // The opening four levels stay simple: two or three products, no inner box and a
            // single job.
            Assert.InRange(Products(l), 2, 3);
            Assert.Equal(0, InnerBoxes(l));
            Assert.Single(l.GetComponent<MiniGameController>()!.MiniGames);
        });
        // Here i is a zero-based index, so i and i + 1 in the message are the one-based numbers of
        // the pair: i = 1 reports levels 1 and 2. Two packing jobs count as the same when their
        // main boxes take the same set of types, however many places each type has.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(FirstJob(levels[i]) != FirstJob(levels[i - 1]),
                $"levels {i} and {i + 1} both open with {FirstJob(levels[i])}");
        // The second half asks more of the player than the first.
        double Mean(IEnumerable<SceneObject> ls) => ls.Average(l => Products(l) + 2 * InnerBoxes(l));
        // An inner box weighs as much as two products: five products and one inner box score 7.
        // With an odd number of levels the middle one falls in the second half, as 51 splits into
        // 25 and 26.
        Assert.True(Mean(levels.Skip(levels.Count / 2)) > Mean(levels.Take(levels.Count / 2)));
        Assert.Contains(levels.Take(levels.Count / 2), l => All<MovingLidBehaviour>(l).Any());
    }

    [Fact]
    public void The_level_table_in_the_docs_matches_the_levels()
    {
        var root = GameContent.RepositoryRoot();
        // This test needs the repository's docs folder, so outside a checkout it fails instead of
        // being skipped.
        Assert.True(root != null, "the tests do not run from a checkout");
        var doc = File.ReadAllText(Path.Combine(root!, "docs", "levels.md"));
        // The table is cut out between two marker comments, which must match the document to the
        // letter. Without the first marker, index 1 is out of range and the test throws.
        var table = doc.Split("<!-- level table: written by tools/LevelBuilder/build_levels.py -->")[1].Split("<!-- end of level table -->")[0];
        // Keeps the rows whose first cell starts with a digit, which drops the header and the
        // separator. Lines are trimmed, so one that still starts with a bar and a space has a
        // third character to read. Splitting on bars leaves an empty piece in front, hence
        // Skip(1), and columns after the sixth are ignored.
        var rows = table.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal) && char.IsAsciiDigit(l[2]))
            .Select(l => string.Join(" | ", l.Split('|', StringSplitOptions.TrimEntries).Skip(1).Take(6)))
            .ToList();

        // Builds each row in the same shape as the cleaned table rows, for example "3 | `Level_A`
        // | Title | fries, pack | 4 | Look". The position in the play list gives the number, so
        // reordering the list also requires the table to be written again.
        var expected = GameScene.LevelList.Select((name, i) =>
        {
            var level = LevelTemplate(name);
            var jobs = level.GetComponent<MiniGameController>()!.MiniGames.Select(g => g is FrenchFriesMiniGame ? "fries" : "pack");
            var behaviour = level.GetComponent<LevelBehaviour>()!;
            return string.Join(" | ", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), $"`Level_{name}`", behaviour.Title,
                string.Join(", ", jobs), All<IItem>(level).Count().ToString(System.Globalization.CultureInfo.InvariantCulture), behaviour.Look?.Title);
        }).ToList();

        Assert.Equal(expected, rows);
    }

    [Fact]
    public void Each_level_names_a_look_unlike_the_one_before_and_has_three_views_that_turn()
    {
        var looks = new List<TableLook>();
        var yaws = new HashSet<float>();
        foreach (var level in Levels())
        {
            var behaviour = level.GetComponent<LevelBehaviour>()!;
            Assert.NotNull(behaviour.Look);
            Assert.NotNull(behaviour.Skybox);
            looks.Add(behaviour.Look!);
            var cameras = level.GetComponent<CameraController>()!.VirtualCameras;
            // Sorted keys equal to the enum's values mean that each view has its camera and none
            // is missing.
            Assert.Equal(Enum.GetValues<CameraType>().Order(), cameras.Keys.Order());
            Assert.All(cameras.Values, c => Assert.NotNull(c));
            // A view left at another's position would reduce the distinct positions to two.
            Assert.Equal(3, cameras.Values.Select(c => c.transform.localPosition).Distinct().Count());
            // Headings are rounded to whole degrees, so 11.8 and 12.3 count as one and tiny
            // differences do not pass for variety.
            foreach (var c in cameras.Values) yaws.Add(MathF.Round(Mathf.ToEuler(c.transform.localRotation).Y));
        }
        // Looks are compared by reference, which relies on levels that name the same look sharing
        // one loaded object.
        for (int i = 1; i < looks.Count; i++) Assert.NotSame(looks[i - 1], looks[i]);
        Assert.True(looks.Distinct().Count() >= 4, $"only {looks.Distinct().Count()} looks");
        // Equal counts mean that no look file goes unused by the levels.
        Assert.Equal(GameContent.PathsIn("Looks").Count(), looks.Distinct().Count());
        Assert.True(yaws.Count >= 5, $"the views turn to only {yaws.Count} headings");
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void A_level_starts_quietly_with_everything_at_rest_and_in_view(string name)
    {
        using var stage = new PackingStage(540, 960);
        // Listening starts before the table and the level are made, so errors from their loading
        // count as well as those from the three seconds of play.
        using var errors = new ErrorLog();
        PackingStage.Spawn(GameScene.TableTemplate, GameScene.TablePosition);
        var level = stage.LoadLevel(name);
        var items = level.GetComponentsInChildren<Component>().OfType<IItem>().ToList();
        // Positions are taken before any time passes on the stage, so whatever settles, falls or
        // is pushed afterwards shows up as a distance from here.
        var start = items.ToDictionary(i => i, i => i.transform.position);
        CameraController.ChangeCamera(CameraType.StartCamera);
        stage.Seconds(3);
        // Screen points are read through the live camera, so its move to the start view has to
        // finish first.
        stage.SettleCamera();

        Assert.Empty(errors.Lines);
        Assert.All(items, item =>
        {
            var label = $"{((Component)item).name} in level {name}";
            Assert.True((item.transform.position - start[item]).Length() < 0.05f, label + " moved at the start");
            var p = stage.ScreenPoint(item.transform.position);
            // Tests only each item's origin, with a margin of 10 pixels at the sides and the
            // bottom. The upper limit of 120 keeps it 25 pixels clear of the level label, whose
            // lower edge is at 95. Whole outlines are measured in LevelFramingTests.
            Assert.True(p.X > 10 && p.X < 530 && p.Y > 120 && p.Y < 950, $"{label} shows at {p}");
        });
    }
}
