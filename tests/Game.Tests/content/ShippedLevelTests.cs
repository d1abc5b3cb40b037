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
    private static readonly string[] TemplateFolders = { "Boxes", "Hand", "Items", "Levels", "Lids", "Models", "Scene", "Slots", "UI" };

    public ShippedLevelTests() => GameContent.Use();

    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameScene.LevelList) data.Add(name);
        return data;
    }

    private static SceneObject LevelTemplate(string name) => Resources.LoadOrThrow<SceneObject>("Levels/Level_" + name);

    private static IEnumerable<SceneObject> Levels() => GameScene.LevelList.Select(LevelTemplate);

    private static IEnumerable<T> All<T>(SceneObject level) where T : class => level.GetComponentsInChildren<T>(true);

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
                try { Resources.LoadOrThrow<SceneObject>(path); }
                catch (ContentException e) { failures.Add(e.Message); }
            }
        Assert.Empty(failures);
        Assert.Empty(errors.Lines);
        Assert.Equal(10, GameScene.LevelList.Length);
    }

    [Fact]
    public void Every_item_type_has_its_data_asset_and_every_type_a_level_uses_finds_it()
    {
        var assets = Resources.LoadAll<ItemData>("ItemData");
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
        var mainSlots = All<MainBoxBehaviour>(level).SelectMany(b => b.gameObject.GetComponentsInChildren<ItemSlotBehaviour>(true)).ToList();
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
            Assert.IsType<DefaultMiniGame>(games[^1]);
            Assert.Single(games, g => g is DefaultMiniGame);
            Assert.All(games.Take(games.Count - 1), g => Assert.IsType<FrenchFriesMiniGame>(g));
            counts.Add(games.Count);
            if (games.Count > 1) friesFirst++;
        }

        Assert.Equal(new[] { 1, 2, 3 }, counts.Distinct().Order());
        Assert.True(friesFirst >= 2, $"only {friesFirst} levels start with fries");
    }

    [Fact]
    public void Each_level_has_its_own_sky_and_its_three_views()
    {
        var skies = new List<SkyMaterial>();
        foreach (var level in Levels())
        {
            var sky = level.GetComponent<LevelBehaviour>()!.Skybox;
            Assert.NotNull(sky);
            skies.Add(sky!);
            var cameras = level.GetComponent<CameraController>()!.VirtualCameras;
            Assert.Equal(Enum.GetValues<CameraType>().Order(), cameras.Keys.Order());
            Assert.All(cameras.Values, c => Assert.NotNull(c));
            Assert.Equal(3, cameras.Values.Select(c => c.transform.localPosition).Distinct().Count());
        }
        Assert.Equal(skies.Count, skies.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void A_level_starts_quietly_with_everything_at_rest_and_in_view(string name)
    {
        using var stage = new PackingStage(540, 960);
        using var errors = new ErrorLog();
        PackingStage.Spawn(GameScene.TableTemplate, GameScene.TablePosition);
        var level = stage.LoadLevel(name);
        var items = level.GetComponentsInChildren<Component>().OfType<IItem>().ToList();
        var start = items.ToDictionary(i => i, i => i.transform.position);
        CameraController.ChangeCamera(CameraType.StartCamera);
        stage.Seconds(3);
        stage.SettleCamera();

        Assert.Empty(errors.Lines);
        Assert.All(items, item =>
        {
            var label = $"{((Component)item).name} in level {name}";
            Assert.True((item.transform.position - start[item]).Length() < 0.05f, label + " moved at the start");
            var p = stage.ScreenPoint(item.transform.position);
            Assert.True(p.X > 10 && p.X < 530 && p.Y > 120 && p.Y < 950, $"{label} shows at {p}");
        });
    }
}
