using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Snugfit.Engine;

/// <summary>Application facts and requests (quit, frame rate, version, links). Hosts read the requests.</summary>
public static partial class Application
{
    private static RuntimePlatform? _forcedPlatform;
    private static string? _persistentDataPath;

    /// <summary>True once something asked the application to quit; the host ends the loop.</summary>
    public static bool IsQuitRequested { get; private set; }

    public static event Action? Quitting;

    public static void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        Quitting?.Invoke();
    }

    private static readonly List<Func<bool>> QuitWork = new();

    /// <summary>
    /// Registers a check that says whether something must still finish before the process may
    /// end (a report on its way). Hosts keep running frames after the quit while any says so, up to
    /// a bound, so the window stays alive and the answers are taken.
    /// </summary>
    public static void AddQuitWork(Func<bool> isBusy)
    {
        lock (QuitWork) QuitWork.Add(isBusy);
    }

    public static void RemoveQuitWork(Func<bool> isBusy)
    {
        lock (QuitWork) QuitWork.Remove(isBusy);
    }

    /// <summary>True while outside work is in flight, its completion waits to run, or a registered check is busy.</summary>
    public static bool HasQuitWork
    {
        get
        {
            if (MainThread.InFlight > 0 || MainThread.HasPending) return true;
            Func<bool>[] checks;
            lock (QuitWork) checks = QuitWork.ToArray();
            foreach (var check in checks)
            {
                try { if (check()) return true; }
                catch (Exception e) { EngineLog.LogException(e); }
            }
            return false;
        }
    }

    /// <summary>How long hosts wait, at most, for <see cref="HasQuitWork"/> after a quit (wall clock).</summary>
    public static TimeSpan QuitWaitLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Clears the quit request (a new host starting in the same process, such as a test).</summary>
    public static void ResetQuitRequest() => IsQuitRequested = false;

    /// <summary>Frames per second the window host holds; -1 means as fast as the display allows.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool isPlaying => World.CurrentOrNull != null;

    /// <summary>The application's version: a plain decimal such as "1.0", set by the app from its settings.</summary>
    public static string version { get; set; } = "1.0";

    /// <summary>The application identifier (package name).</summary>
    public static string identifier { get; set; } = "com.snugfit.game";

    public static string productName { get; set; } = "Snugfit";

    /// <summary>The platform this process runs on, unless a test pretends otherwise (<see cref="ForcePlatform"/>).</summary>
    public static RuntimePlatform platform => _forcedPlatform ?? DetectPlatform();

    /// <summary>Lets tests run platform-specific paths; null goes back to the real platform.</summary>
    public static void ForcePlatform(RuntimePlatform? value) => _forcedPlatform = value;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isEditor => platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    /// <summary>
    /// Where the application keeps its files (the preferences store, logs). The app sets it from its
    /// data directory; the default is the user's local data folder.
    /// </summary>
    public static string persistentDataPath
    {
        get => _persistentDataPath ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), productName);
        set => _persistentDataPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The user's language in English, such as "English" or "German".</summary>
    public static string systemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            while (!culture.IsNeutralCulture && culture.Parent != CultureInfo.InvariantCulture && culture.Parent.Name.Length > 0) culture = culture.Parent;
            return culture.Name.Length == 0 ? "English" : culture.EnglishName;
        }
    }

    /// <summary>
    /// Replaces how links are opened (tests record them; a headless run logs them). Returns
    /// whether the link was handed on. Null opens them with the desktop's browser.
    /// </summary>
    public static Func<Uri, bool>? UrlOpener { get; set; }

    /// <summary>
    /// Opens an http or https link in the browser. Anything else is refused with an error line,
    /// since a link may come from outside (a server's text) and other schemes can start programs.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            EngineLog.LogError($"Application.OpenURL: refused '{url}': only http and https links are opened");
            return false;
        }
        try
        {
            return (UrlOpener ?? OpenWithDesktop)(uri);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.LogError($"Application.OpenURL: cannot open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    private static bool OpenWithDesktop(Uri uri)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // The Windows shell is how a link reaches the default browser; the scheme was checked.
            psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            // The link is one argument of the opener, never a command line.
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
        }
        var process = Process.Start(psi);
        if (process == null) return false;
        if (!psi.UseShellExecute)
        {
            // The opener's chatter stays out of our console.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        process.EnableRaisingEvents = true;
        process.Exited += static (sender, _) => ((Process)sender!).Dispose();
        return true;
    }
}
