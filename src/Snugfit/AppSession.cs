using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Snugfit;

/// <summary>
/// One run of the application inside a host: the stored data opened, the scene the command line
/// asked for built, and (with --autoplay) the bot that plays it.
/// </summary>
public sealed class AppSession
{
    /// <summary>Every showcase that <c>--demo</c> accepts, by the name <see cref="AppOptions.DemoNames"/> lists.</summary>
    internal static readonly Dictionary<string, Action<AppOptions>> Demos = new(StringComparer.Ordinal)
    {
        ["ui"] = _ => UiDemo.Build(),
        [ModelShowcase.DemoName] = _ => ModelShowcase.Build(),
        [ConsoleShowcases.ConsentDemoName] = ConsoleShowcases.BuildConsent,
        [ConsoleShowcases.ConsoleDemoName] = ConsoleShowcases.BuildConsole,
        [TableShowcase.DemoName] = TableShowcase.Build,
    };

    public AutoplayDriver? Autoplay { get; private set; }

    private AppOptions? Options { get; init; }

    /// <summary>
    /// Starts opening the preferences store on a worker thread, so that it is read while the window
    /// opens; <see cref="Start"/> waits for it. Null when the run keeps the stored data closed.
    /// </summary>
    public static Task<bool>? BeginOpeningStore(AppOptions options)
    {
        if (options.Level != null) return null;
        var path = StorePath(options);
        return Task.Run(() => PlayerPrefs.Open(path));
    }

    private static string StorePath(AppOptions options) => Path.Combine(options.DataDirectory, "prefs.db");

    /// <param name="storeOpening">The store's opening begun by <see cref="BeginOpeningStore"/>, if it was.</param>
    public static AppSession Start(AppOptions options, Task<bool>? storeOpening = null)
    {
        var session = new AppSession { Options = options };
        Application.persistentDataPath = options.DataDirectory;
        if (options.Level is int level)
        {
            // A look at one level: the player's stored data stays closed, so nothing in it is read or written.
            EngineLog.Log($"snugfit: --level {level}: playing level {level} without the stored player data; nothing is saved");
        }
        else if (!(storeOpening?.GetAwaiter().GetResult() ?? PlayerPrefs.Open(StorePath(options))))
            EngineLog.LogError("snugfit: the preferences file could not be opened; progress will not be kept");

        if (options.Demo != null)
        {
            // The command line only lets through names that are in the table.
            Demos[options.Demo](options);
            return session;
        }

        GameScene.Build(options);
        if (options.ScreenshotAt == "result" && options.ScreenshotPath != null)
        {
            var shot = new SceneObject("ResultScreenshot");
            Scene.DontDestroyOnLoad(shot);
            shot.AddComponent<ResultScreenshot>().Path = options.ScreenshotPath;
        }
        if (options.Autoplay is int n && n > 0)
        {
            var bot = new SceneObject("Autoplay");
            Scene.DontDestroyOnLoad(bot);
            session.Autoplay = bot.AddComponent<AutoplayDriver>();
            session.Autoplay.IdleAfter = options.AutoplayIdleAfter ?? -1;
            session.Autoplay.MistakeShare = options.AutoplayMistakes;
            session.Autoplay.Begin(n, options.Headless ? AutoplayPacing.Fast : AutoplayPacing.Human);
        }
        return session;
    }

    public int ExitCode => Autoplay?.ExitCode ?? 0;

    /// <summary>Writes what is still unsaved and closes the store.</summary>
    public void End()
    {
        // Whatever changed while the quit's reports were answered.
        if (Options?.Demo == null) VelStats.PlayerStats.SaveDirtyStats();
        PlayerPrefs.Save();
        PlayerPrefs.Close();
    }
}
