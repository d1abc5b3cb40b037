using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Sound;
using Game.Scripts.Views;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexAnalytics;
using TalvexGM;
using TalvexNavigation;

namespace Snugfit;

/// <summary>
/// Assembles the game's one scene: camera, light and table, the controllers of the level loop, the
/// navigation managers with the game's panels, the crossfade and the confetti.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// The shipped levels in play order (content/Levels/Level_&lt;name&gt;.json), as the content's
    /// level list names them (<see cref="LevelCatalog"/>).
    /// </summary>
    public static string[] LevelList => LevelCatalog.Load().ToArray();

    /// <summary>
    /// The table every level is played on. It belongs to the scene, not to a level, so it is there
    /// between levels too; the levels lay their boxes and products out on it.
    /// </summary>
    public const string TableTemplate = "Scene/Table";
    public static readonly Vector3 TablePosition = new(0f, -0.2f, -0.4f);

    /// <summary>The colour of the loading panel and of the fade's cover; the window shows it before the scene is built.</summary>
    public static readonly Color LoadingColor = Rgb(0xFFB35C);

    // The folders of the templates levels are made of, and how many of each the cache keeps.
    private static readonly string[] LevelPartFolders = { "Items/", "Boxes/", "Models/" };
    private const int LevelPartsKept = 16;

    public static void Build(AppOptions options, IReadOnlyList<string>? levelList = null)
    {
        GameSounds.ApplyStoredSwitch();
        // A level's template is needed for its round (and a retry) and the next one's preparation;
        // the fifty levels' templates are not kept for the life of the game.
        Resources.LimitCachedTemplates(InGameController.LevelFolder, 3);
        // Nor are the parts they are built from: a level's template holds its own copies of them.
        foreach (var parts in LevelPartFolders) Resources.LimitCachedTemplates(parts, LevelPartsKept);
        BuildStage();
        var ui = UiBuild.Canvas("GameCanvas", 0);
        var overlayCanvas = UiBuild.Canvas("OverlayCanvas", 50);

        // Controllers first: their singletons are found by the views and the loop.
        var controllers = new SceneObject("Controllers");
        controllers.AddComponent<ResourcesController>();
        var inGame = controllers.AddComponent<InGameController>();
        inGame.SetLevelList(levelList ?? ResolveLevelList());
        GameController.FixedLevel = options.Level;
        // The touch surface under every canvas and the first-use hints above the game's panels.
        SpawnTemplate("UI/InputCanvas");
        SpawnTemplate("UI/Tutorials");

        StartServiceClient(options);
        TalAnalyticsController.Create();

        var nav = BuildNavigation(ui.transform, overlayCanvas.transform, options);
        BuildConfetti();
        BuildCrossfade(overlayCanvas.transform);
        BuildNoticeBanner(overlayCanvas.transform);

        // The game controller last: its start-up opens the loading panel through the managers.
        var game = new SceneObject("GameController");
        game.AddComponent<GameController>();
        _ = nav;
        _ = options;
    }

    private static IReadOnlyList<string> ResolveLevelList() => LevelCatalog.Load();

    private static void SpawnTemplate(string path)
    {
        var template = Resources.Load<SceneObject>(path);
        if (template != null) Scene.Instantiate(template);
    }

    /// <summary>The app controller of the tracking-service client; it opens the start-up gate.</summary>
    private static void StartServiceClient(AppOptions options)
    {
        var settings = TalGmSettings.LoadFromContent();
        if (options.ServiceUrl != null)
        {
            if (TalGmSettings.IsServiceUrl(options.ServiceUrl)) settings.ServiceUrl = options.ServiceUrl;
            else EngineLog.LogError($"snugfit: --service-url '{options.ServiceUrl}' is not an http or https address; using {settings.ServiceUrl}");
        }
        var controller = TalvexGames.TalGmController.Create(settings);
        Scene.DontDestroyOnLoad(controller.gameObject);
    }

    private static void BuildStage()
    {
        RenderSettings.Reset();
        RenderSettings.skybox = SkyMaterial.Gradient(Rgb(0x7FC4EE), Rgb(0xCDE9F6), Rgb(0xF7E9D7), 0.55f);
        RenderSettings.ambientLight = new Color(0.44f, 0.46f, 0.52f);
        RenderSettings.ambientGroundColor = new Color(0.32f, 0.29f, 0.27f);

        // Each level brings its hand and its views; the main camera blends between them.
        var cameraObject = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 100f;
        cameraObject.AddComponent<CameraBrain>();
        cameraObject.transform.position = new Vector3(0f, 8.5f, -5.6f);
        cameraObject.transform.rotation = Mathf.Euler(55f, 0f, 0f);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.color = new Color(1f, 0.96f, 0.90f);
        sun.intensity = 0.72f;
        sun.transform.rotation = Mathf.Euler(55f, -35f, 0f);

        var table = Resources.Load<SceneObject>(TableTemplate);
        if (table != null) Scene.Instantiate(table).transform.position = TablePosition;
    }

    private static VelNavigation BuildNavigation(Transform canvas, Transform overlayCanvas, AppOptions options)
    {
        var go = new SceneObject("Navigation");
        var nav = go.AddComponent<VelNavigation>();
        go.AddComponent<Nav>();
        nav.PanelManager = go.AddComponent<PanelManager>();
        nav.PopupManager = go.AddComponent<PopupManager>();
        nav.OverlayManager = go.AddComponent<OverlayManager>();

        Register(nav.PanelManager, GameContentTypes.LoadingPanel, BuildLoadingPanel(canvas));
        Register(nav.PanelManager, GameContentTypes.InGamePanel, BuildInGamePanel(canvas));
        // The shipped screen has no ads and shows the league table; the command line picks the others.
        Register(nav.PanelManager, GameContentTypes.GameOverPanel, GameOverPanelBuilder.Build(canvas,
            GameOverPanelBuilder.ParseVariant(options.ResultVariant), GameOverPanelBuilder.ParseLower(options.ResultLower)));
        CommonOverlaysBuilder.Build(overlayCanvas, nav.PopupManager, nav.OverlayManager);
        return nav;
    }

    private static void Register(ContentManagerBase manager, string contentType, ContentBase view)
    {
        view.ContentType = contentType;
        view.gameObject.SetActive(false);
        manager.AddDefinition(contentType, view);
    }

    private static LoadingPanel BuildLoadingPanel(Transform canvas)
    {
        var rt = UiBuild.FullScreen(canvas, "LoadingPanel");
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = LoadingColor;
        var title = UiBuild.Label(rt, "Title", "Snugfit", 150, new Vector2(0, 180), new Vector2(900, 220));
        title.fontStyle = FontStyle.Bold;
        title.color = Color.white;
        var sub = UiBuild.Label(rt, "Loading", "Loading...", 56, new Vector2(0, -40), new Vector2(900, 100));
        sub.color = Color.white.WithAlpha(0.9f);
        return rt.gameObject.AddComponent<LoadingPanel>();
    }

    private static InGamePanel BuildInGamePanel(Transform canvas)
    {
        var rt = UiBuild.FullScreen(canvas, "InGamePanel");
        var pill = UiBuild.Panel(rt, "LevelPill", new Vector2(0, -130), new Vector2(420, 120), Color.white.WithAlpha(0.85f), 60);
        UiBuild.Top(pill.rectTransform);
        var text = UiBuild.Label(pill.rectTransform, "LevelText", "LEVEL 1", 60, Vector2.Zero, new Vector2(420, 120));
        text.fontStyle = FontStyle.Bold;
        var panel = rt.gameObject.AddComponent<InGamePanel>();
        panel.SetLevelText(text);
        panel.SetRestartButton(BuildRestartButton(rt));
        InGamePanelExtras.Build(rt);
        return panel;
    }

    /// <summary>A small pill at the top right that starts the level over.</summary>
    private static Button BuildRestartButton(RectTransform panel)
    {
        var face = UiBuild.Panel(panel, "RestartButton", new Vector2(-130, -130), new Vector2(200, 100), Color.white.WithAlpha(0.85f), 50);
        face.rectTransform.anchorMin = face.rectTransform.anchorMax = new Vector2(1f, 1f);
        face.raycastTarget = true;
        var label = UiBuild.Label(face.rectTransform, "Label", "RETRY", 42, Vector2.Zero, new Vector2(200, 100));
        label.fontStyle = FontStyle.Bold;
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        return button;
    }

    private static void BuildConfetti()
    {
        var go = new SceneObject("Confetti");
        go.transform.position = new Vector3(0f, 3f, 1f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.ConfigureConfetti();
        var confetti = go.AddComponent<ConfettiBehaviour>();
        confetti.SetBatches(new[] { new ConfettiBatch { Confettis = new[] { ps }, Delay = 0f } });
    }

    private static void BuildCrossfade(Transform overlayCanvas)
    {
        var rt = UiBuild.FullScreen(overlayCanvas, "Crossfade");
        var img = rt.gameObject.AddComponent<Image>();
        img.color = LoadingColor;
        rt.gameObject.AddComponent<CrossfadeBehaviour>();
    }

    /// <summary>The strip that says when progress cannot be saved or a level could not be loaded; above the crossfade.</summary>
    private static void BuildNoticeBanner(Transform overlayCanvas)
    {
        NoticeBanner.ClearNotice();
        var root = UiBuild.FullScreen(overlayCanvas, "NoticeBanner");
        var strip = UiBuild.Panel(root, "Strip", new Vector2(0, -40), new Vector2(1000, 80), UiBuild.Ink.WithAlpha(0.85f), 24);
        UiBuild.Top(strip.rectTransform);
        strip.raycastTarget = false;
        var text = UiBuild.Label(strip.rectTransform, "Text", "", 34, Vector2.Zero, new Vector2(960, 80));
        text.color = Color.white;
        text.raycastTarget = false;
        root.gameObject.AddComponent<NoticeBanner>().SetParts(strip.gameObject, text);
    }

    private static Color Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
}
