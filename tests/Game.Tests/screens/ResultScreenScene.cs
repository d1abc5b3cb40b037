using System.Numerics;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexNavigation;
using VelStats;

namespace Game.Tests.screens;

/// <summary>
/// A fresh player and a result screen on a 1080 x 1920 canvas (one canvas unit per pixel), with
/// leagues chosen by the test, reachable directly or through a panel manager.
/// </summary>
internal sealed class ResultScreenScene : IDisposable
{
    public static readonly LeagueData[] DefaultLeagues =
    {
        League("BRONZE", 100, 8, 20),
        League("SILVER", 150, 10, 25),
        League("GOLD", 250, 15, 35),
    };

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public GameOverPanel Panel { get; }
    public PanelManager Panels { get; }

    public ResultScreenScene(ResultVariant variant = ResultVariant.Plain, ResultLower lower = ResultLower.Leaderboard,
        LeagueData[]? leagues = null, Action? beforeStats = null, int seed = 1234)
    {
        Host = new HeadlessHost(1080, 1920);
        Snugfit.Engine.Random.InitState(seed);
        Time.timeScale = 1f;
        RewardedVideo.Reset();
        PlayerPrefs.DeleteAll();
        PlayerData.ResetDeclarations();
        if (beforeStats != null) beforeStats();
        else PlayerStats.Initialize(PlayerData.Stats);

        var canvasObject = SceneObject.CreateUI("Canvas");
        canvasObject.AddComponent<CanvasScaler>();
        Canvas = canvasObject.AddComponent<Canvas>();
        Panels = new SceneObject("Navigation").AddComponent<PanelManager>();

        var content = new ResultScreenContent { Leagues = leagues ?? DefaultLeagues, Flags = Flags() };
        Panel = GameOverPanelBuilder.Build(Canvas.transform, variant, lower, content);
        Panels.AddDefinition(GameContentTypes.GameOverPanel, Panel);
        Host.Frame();
    }

    public static LeagueData League(string name, int size, int min, int max) =>
        new() { LeagueName = name, PlayerCount = size, MINProgressAmount = min, MAXProgressAmount = max };

    public static CountryFlagsContainer Flags() => CountryFlagsContainer.Create(
        Sprite.FromPath("Sprites/Flags/default"),
        new[] { "de", "fr", "jp", "row" }.Select(c => new KeyValuePair<string, Sprite>(c, Sprite.FromPath("Sprites/Flags/" + c))));

    public LeaderboardTableElement Table => Panel.LeaderboardTableElement!;
    public LeaderboardCompetitorsFrame Frame => Table.CompetitorsFrame!;

    /// <summary>Opens the screen as the game loop does and lets the first frame run.</summary>
    public GameOverPanelParams Open(bool success = true, int earned = 150, Action? onCompleted = null)
    {
        var p = new GameOverPanelParams(success, earned, onCompleted);
        Panels.ChangePanel(p);
        // The manager opens on the next physics step.
        Host.RunUntil(() => Panel.gameObject.activeSelf, 1);
        return p;
    }

    /// <summary>Waits until the top block has dropped and the elements have expanded.</summary>
    public void WaitUntilInteractive() =>
        Assert.True(Host.RunUntil(() => Panel.ClaimButton!.interactable, 3), "the result screen never became interactive");

    /// <summary>Presses and releases the pointer on the middle of a button, as a player would.</summary>
    public void Click(Button button)
    {
        var centre = ((RectTransform)button.transform).GetScreenBounds().center;
        Host.Input.Press(centre);
        Host.Frame();
        Host.Input.Release(centre);
        Host.Frame();
    }

    /// <summary>Rows from the top of the strip down, as shown.</summary>
    public LeaderboardCompetitorElement[] RowsTopDown() =>
        Frame.CompetitorElements.OrderByDescending(r => ((RectTransform)r.transform).anchoredPosition.Y).ToArray();

    public static string Label(LeaderboardCompetitorElement row) => row.GetComponentsInChildren<Text>(true).First(t => t.name == "Place").text;

    public static bool ShowsContent(LeaderboardCompetitorElement row) => row.GetComponentsInChildren<Text>(true).First(t => t.name == "Place").enabled;

    public void Dispose()
    {
        RewardedVideo.Reset();
        Time.timeScale = 1f;
        Host.Dispose();
    }
}
