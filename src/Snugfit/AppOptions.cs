/*
 * Turns the command-line arguments into one immutable record of settings for the start-up code.
 * Parse begins with a record of defaults and walks the arguments from left to right, swapping the
 * record for a changed copy at each option, so the last use of a repeated option wins. Small
 * helpers check a value's form and range, and either return it or throw AppOptionsException, so a
 * caller gets a complete record or an error, not a half-read one. The rule that ties two options
 * together is checked after the walk, which lets options come in any order.
 */
using System.Globalization;

namespace Snugfit;

/// <summary>What the command line asked for. <see cref="Parse"/> reads it; unknown options are errors.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// The usage text repeats both default sizes as plain digits, so change them there too.
    /// </summary>
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>
    /// A constant string with nothing filled in: defaults, allowed values and demo names here are
    /// copies of what Parse and DemoNames hold, and must be kept in step by hand.
    /// </summary>
    public const string Usage = """
        usage: snugfit [options]
          --data-dir DIR            where preferences, the log and screenshots live
                                    (default $XDG_DATA_HOME/snugfit or ~/.local/share/snugfit)
          --window WxH              window size in pixels (default 540x960)
          --headless                no window: frames run back to back on a virtual clock
          --frames N                run N frames, then quit
          --frames-report           print frame-time statistics at exit
          --steady-clock            every frame moves the game on by one frame period however
                                    long it took, so runs of the same length end alike
          --fast-forward            the steady clock with frames back to back, not waiting
                                    for the frame period: the same game, sooner (for tests)
          --msaa 1|2|4|8            samples per pixel of the 3D scene; 1 smooths edges in a
                                    cheap pass instead (default 4, or 1 on a software renderer)
          --screenshot PATH         write a PNG of the last frame at exit
          --screenshot-at result    take that screenshot while the result screen is up
          --service-url URL         tracking service address (default http://127.0.0.1:5080)
          --autoplay N              a bot plays N levels through the real pointer path
          --autoplay-idle-after K   (testing) the bot stops acting after K levels and says so
          --autoplay-mistakes P     a share P (0 to 1) of the bot's moves are careless ones it
                                    then puts right from what the screen shows
          --level N                 play level N for a look: the player's stored level, coins,
                                    stats and progress are neither read nor written
          --demo NAME               a showcase scene, one of:
                                      ui (every widget), consent (the tracking-consent overlay),
                                      console (the developer console),
                                      models (every product model), table (the renderer)
          --result-variant ads|plain
          --result-lower leaderboard|emoji
          --audio-out FILE.wav      mix every sound the game plays into FILE.wav (16-bit
                                    PCM, 44.1 kHz) and list them in FILE.events.jsonl
          --debug-log               switch the toolkit's debug logging on
          --verbose                 show every log line in the terminal, not only warnings
                                    and errors (snugfit.log always has them all)
          --help                    show this help
        """;

    /// <summary>The showcases <c>--demo</c> accepts.</summary>
    public static readonly IReadOnlyList<string> DemoNames = ["ui", "consent", "console", "models", "table"];

    /// <summary>
    /// The initializer runs once, when Parse creates its first record; the copies made by "with"
    /// carry the value over without reading the environment again.
    /// </summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();
    /// <summary>
    /// The 64 to 16384 limits are enforced by ParseSize only, so a record built directly in code
    /// can hold other sizes.
    /// </summary>
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public bool Headless { get; init; }
    /// <summary>Frames to run before quitting; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; init; }
    /// <summary>
    /// The statistics buffer is created for Frames entries when that is above 0, else for 8192.
    /// </summary>
    public bool FramesReport { get; init; }
    /// <summary>The window's game time steps one frame period per frame instead of following the wall clock.</summary>
    public bool SteadyClock { get; init; }
    /// <summary>Steady clock, and frames run back to back instead of at the frame rate.</summary>
    public bool FastForward { get; init; }
    /// <summary>Samples per pixel of the 3D scene; 0 lets the renderer choose for the GL driver.</summary>
    public int SceneSamples { get; init; }
    /// <summary>
    /// Parse stores an absolute path, so changing the working directory later does not move the
    /// picture.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>"result" to take the screenshot while the result screen is up; null for at exit.</summary>
    public string? ScreenshotAt { get; init; }
    /// <summary>The tracking service's base address when given; null keeps the game's default.</summary>
    public string? ServiceUrl { get; init; }
    /// <summary>Levels the bot plays; null without autoplay.</summary>
    public int? Autoplay { get; init; }
    /// <summary>For crash tests: the bot stops acting after this many levels.</summary>
    public int? AutoplayIdleAfter { get; init; }
    /// <summary>Share of the bot's moves that are careless mistakes (0 to 1); null when not asked for.</summary>
    public double? AutoplayMistakes { get; init; }
    /// <summary>The level to play for a look without touching the player's state; null plays the stored level.</summary>
    public int? Level { get; init; }
    /// <summary>
    /// Null starts the game itself. AppSession indexes its table of showcases with this name
    /// unchecked, so a name added to DemoNames needs an entry there as well.
    /// </summary>
    public string? Demo { get; init; }
    /// <summary>"ads" or "plain" when given.</summary>
    public string? ResultVariant { get; init; }
    /// <summary>"leaderboard" or "emoji" when given.</summary>
    public string? ResultLower { get; init; }
    /// <summary>Where every sound played is mixed into a WAV file; null for none.</summary>
    public string? AudioOut { get; init; }
    public bool DebugLog { get; init; }
    /// <summary>Every log line on the terminal, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>
    /// Parse does not stop at the help option: a bad argument after it still throws.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>$XDG_DATA_HOME/snugfit, else ~/.local/share/snugfit (the platform's local data folder off Linux).</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is passed over like an unset one, since it would make the data
        // folder depend on where the program was started. This test comes before the platform
        // check, so an absolute value wins on Windows and macOS too.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "snugfit");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "snugfit");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "snugfit");
    }

    /// <summary>Reads <paramref name="args"/>; both "--name value" and "--name=value" work.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            // Null means the argument had no equals sign; "--screenshot=" gives an empty string
            // instead, which the option's own length check then rejects.
            string? inline = null;
            // Only the first equals sign splits, so a value may contain more of them.
            int eq = arg.IndexOf('=');
            // An index above 2 demands at least one character after the dashes. "--frames=30" has
            // it at 8 and splits into "--frames" and "30"; "--=30" has it at 2, stays whole and
            // ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Call this at most once per option: without an inline value it moves the loop's own
            // index past the argument it takes, and a second call would swallow the next one.
            string Value()
            {
                if (inline != null) return inline;
                // A following argument that starts with two dashes counts as the next option, so
                // such a value must be written as --name=value. One dash passes: "--frames -5"
                // gets as far as ParseCount, which refuses it.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new AppOptionsException($"{name} needs a value");
                return args[++i];
            }

            void NoValue()
            {
                // Makes "--headless=false" an error, where ignoring the value would switch
                // headless on.
                if (inline != null) throw new AppOptionsException($"{name} takes no value");
            }

            switch (name)
            {
                case "--data-dir":
                    var dir = Value();
                    // Path.GetFullPath throws an ArgumentException on an empty string; checking
                    // first keeps the error an AppOptionsException that names the option.
                    if (dir.Length == 0) throw new AppOptionsException("--data-dir needs a folder");
                    o = o with { DataDirectory = Path.GetFullPath(dir) };
                    break;
                case "--window":
                    var (w, h) = ParseSize(Value());
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                // Zero is refused because the record uses it for "no limit".
                case "--frames": o = o with { Frames = ParseCount(name, Value(), min: 1) }; break;
                case "--frames-report": NoValue(); o = o with { FramesReport = true }; break;
                case "--steady-clock": NoValue(); o = o with { SteadyClock = true }; break;
                // Sets both flags, because the window host is given SteadyClock and FastForward
                // separately.
                case "--fast-forward": NoValue(); o = o with { SteadyClock = true, FastForward = true }; break;
                // OneOf lets only four literals through, so int.Parse cannot fail, and 0 stays
                // free to mean "not given".
                case "--msaa": o = o with { SceneSamples = int.Parse(OneOf(name, Value(), "1", "2", "4", "8"), CultureInfo.InvariantCulture) }; break;
                case "--screenshot":
                    var shot = Value();
                    if (shot.Length == 0) throw new AppOptionsException("--screenshot needs a file name");
                    o = o with { ScreenshotPath = Path.GetFullPath(shot) };
                    break;
                case "--screenshot-at": o = o with { ScreenshotAt = OneOf(name, Value(), "result") }; break;
                case "--service-url": o = o with { ServiceUrl = ParseUrl(Value()) }; break;
                // Zero is accepted, but AppSession adds a bot only for a count above 0.
                case "--autoplay": o = o with { Autoplay = ParseCount(name, Value(), min: 0) }; break;
                // Zero keeps the bot idle from the first level; leaving the option out becomes -1,
                // which is never.
                case "--autoplay-idle-after": o = o with { AutoplayIdleAfter = ParseCount(name, Value(), min: 0) }; break;
                case "--autoplay-mistakes": o = o with { AutoplayMistakes = ParseShare(name, Value()) }; break;
                case "--level": o = o with { Level = ParseCount(name, Value(), min: 1) }; break;
                case "--demo":
                    var demo = Value();
                    if (demo.Length == 0) throw new AppOptionsException("--demo needs a scene name");
                    if (!DemoNames.Contains(demo))
                        throw new AppOptionsException($"no demo named '{demo}' (known: {string.Join(", ", DemoNames)})");
                    o = o with { Demo = demo };
                    break;
                case "--result-variant": o = o with { ResultVariant = OneOf(name, Value(), "ads", "plain") }; break;
                case "--result-lower": o = o with { ResultLower = OneOf(name, Value(), "leaderboard", "emoji") }; break;
                case "--audio-out":
                    var wav = Value();
                    if (wav.Length == 0) throw new AppOptionsException("--audio-out needs a file name");
                    o = o with { AudioOut = Path.GetFullPath(wav) };
                    break;
                case "--debug-log": NoValue(); o = o with { DebugLog = true }; break;
                case "--verbose": NoValue(); o = o with { Verbose = true }; break;
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                // Stray words without dashes land here too, as there are no positional arguments.
                default: throw new AppOptionsException($"unknown option '{arg}'");
            }
        }
        // Checked after the loop so that --screenshot may come after --screenshot-at.
        if (o.ScreenshotAt != null && o.ScreenshotPath == null)
            throw new AppOptionsException("--screenshot-at needs --screenshot PATH");
        return o;
    }

    private static (int, int) ParseSize(string text)
    {
        // "540x960" gives two parts; "540" gives one and "1x2x3" three, and both are refused.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new AppOptionsException($"--window needs WIDTHxHEIGHT in pixels (64 to 16384), not '{text}'");
    }

    private static int ParseCount(string name, string text, int min)
    {
        // NumberStyles.None takes digits only, so signs, spaces and separators fail. A number too
        // large for an int, such as 3000000000, fails the same way and gets the same message.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        throw new AppOptionsException($"{name} needs a whole number of at least {min}, not '{text}'");
    }

    private static double ParseShare(string name, string text)
    {
        // The invariant culture wants a point on every system: "0.25" passes, "0,25" does not. NaN
        // fails both comparisons and is refused.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p >= 0 && p <= 1) return p;
        throw new AppOptionsException($"{name} needs a share from 0 to 1, not '{text}'");
    }

    private static string OneOf(string name, string text, params string[] allowed)
    {
        // The comparison is exact, case included: "Ads" is refused where "ads" is allowed.
        foreach (var a in allowed) if (a == text) return a;
        throw new AppOptionsException($"{name} must be {string.Join(" or ", allowed)}, not '{text}'");
    }

    private static string ParseUrl(string text)
    {
        // The Uri serves only as a check; what is returned is the typed text without its trailing
        // slashes.
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return text.TrimEnd('/');
        throw new AppOptionsException($"--service-url needs an http or https address, not '{text}'");
    }
}
