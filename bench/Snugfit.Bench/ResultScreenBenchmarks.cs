using BenchmarkDotNet.Attributes;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using VelStats;

namespace Snugfit.Bench;

/// <summary>
/// A headless frame with the real result screen up (ad variant, league table): the gauge swinging
/// over its cells and choosing the multiplier every frame. Once warm only a change of the shown
/// amount may allocate (its new text).
/// </summary>
[MemoryDiagnoser]
public class ResultScreenBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _host = new HeadlessHost(540, 960);
        PlayerPrefs.DeleteAll();
        PlayerStats.Initialize(PlayerData.Stats);
        var canvasObject = SceneObject.CreateUI("Canvas");
        canvasObject.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<Canvas>();
        var leagues = new[] { new LeagueData { LeagueName = "BRONZE", PlayerCount = 100, MINProgressAmount = 8, MAXProgressAmount = 20 } };
        var flags = CountryFlagsContainer.Create(Sprite.FromPath("Sprites/Flags/default"),
            new[] { new KeyValuePair<string, Sprite>("row", Sprite.FromPath("Sprites/Flags/row")) });
        var panel = GameOverPanelBuilder.Build(canvasObject.transform, ResultVariant.Ads, ResultLower.Leaderboard,
            new ResultScreenContent { Leagues = leagues, Flags = flags });
        panel.Open(new GameOverPanelParams(true, 150, null));
        // Past the drop-in, the expansion and the table's climb: only the gauge moves now.
        _host.Step(4);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWithSwingingGauge() => _host.Frame();
}
