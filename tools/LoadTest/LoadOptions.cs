/*
 * Turns the command line and two environment variables into the settings of a load run. Parse
 * starts from the property defaults, lets the environment replace the secret key and game id, then
 * lets the arguments replace what they name. Each bad value ends in a FormatException whose text
 * names the option or variable at fault, and each --url passes through LoopbackUrl before it is
 * accepted.
 */
using System.Globalization;
using System.Net;

namespace Snugfit.LoadTest;

/// <summary>The load tool's command line. Only loopback services are accepted: this is a test tool, not a way to flood a machine.</summary>
public sealed class LoadOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080/";
    public const int DefaultGameId = 1001;
    public const string DefaultSecretKey = "snugfit-local-secret";
    public const string SecretKeyVariable = "SNUGFIT_TRACKING_SECRET_KEY";
    public const string GameIdVariable = "SNUGFIT_TRACKING_GAME_ID";

    /// <summary>
    /// The defaults 50, 10, 5 and 1001 are typed into this text by hand, unlike the URL and the
    /// variable names, so changing one in the code means changing it here too.
    /// </summary>
    public const string Usage =
        "Snugfit tracking service load test\n" +
        "usage: LoadTest [--url URL]... [--connections N] [--seconds S] [--max-requests N] [--game-id N] [--levels N]\n" +
        "  --url URL          a service to load (default " + DefaultUrl + "); repeatable: players spread over them,\n" +
        "                     and each comes back for its second session to the next one; loopback only\n" +
        "  --connections N    simulated players at once (default 50)\n" +
        "  --seconds S        how long to send (default 10)\n" +
        "  --max-requests N   stop sending after N requests as well (default no limit)\n" +
        "  --levels N         progress reports per session (default 5)\n" +
        "  --game-id N        game id to send (default 1001, or " + GameIdVariable + ")\n" +
        "the secret key comes from " + SecretKeyVariable + " (default the service's built-in one)\n" +
        "prints: load: <n> req/s, p50 <ms> ms, p99 <ms> ms, errors <n>, sent <n>, stored <n>\n";

    public IReadOnlyList<Uri> Urls { get; private set; } = Array.Empty<Uri>();
    public int Connections { get; private set; } = 50;
    public double Seconds { get; private set; } = 10;
    /// <summary>
    /// The largest long stands for no limit, so the sender needs no separate case for it.
    /// </summary>
    public long MaxRequests { get; private set; } = long.MaxValue;
    public int Levels { get; private set; } = 5;
    public int GameId { get; private set; } = DefaultGameId;
    public string SecretKey { get; private set; } = DefaultSecretKey;
    public bool ShowHelp { get; private set; }

    /// <exception cref="FormatException">A bad option, with a message for the user.</exception>
    public static LoadOptions Parse(string[] args, Func<string, string?> environment)
    {
        var options = new LoadOptions();
        var urls = new List<Uri>();
        // A variable that is set but empty counts as not set and leaves the default in place.
        if (environment(SecretKeyVariable) is { Length: > 0 } secret)
            options.SecretKey = secret;
        if (environment(GameIdVariable) is { Length: > 0 } gameId)
            options.GameId = PositiveInt(gameId, GameIdVariable);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Takes the next argument and moves i past it, so the loop continues at the next
            // option: for "--levels 3" i goes from 0 to 1 here and to 2 in the loop header. Call
            // it once per option, or it swallows the following one.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException(name + " needs a value");
            switch (name)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a bad option later on the line still throws.
                    options.ShowHelp = true;
                    break;
                case "--url":
                    urls.Add(LoopbackUrl(Value()));
                    break;
                case "--connections":
                    options.Connections = PositiveInt(Value(), name);
                    break;
                case "--seconds":
                    var text = Value();
                    // Only digits and a decimal point are allowed, independent of the machine's
                    // culture: "0.5" passes, "-1" and "1e3" do not. The upper bound is one day.
                    if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0 || seconds > 86400)
                        throw new FormatException("--seconds must be a positive number of seconds");
                    options.Seconds = seconds;
                    break;
                case "--max-requests":
                    options.MaxRequests = PositiveInt(Value(), name);
                    break;
                case "--levels":
                    options.Levels = PositiveInt(Value(), name);
                    break;
                case "--game-id":
                    options.GameId = PositiveInt(Value(), name);
                    break;
                default:
                    throw new FormatException("unknown option " + name);
            }
        }
        if (options.Connections > 10000)
            throw new FormatException("--connections can be at most 10000");
        // The default address is used only when no --url was given; it is not added to the ones
        // that were.
        options.Urls = urls.Count > 0 ? urls : new[] { new Uri(DefaultUrl) };
        return options;
    }

    private static Uri LoopbackUrl(string text)
    {
        // A trailing slash, so endpoint names resolve below the address's own path.
        if (!Uri.TryCreate(text.TrimEnd('/') + "/", UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new FormatException($"--url {text}: not an http address");
        // An IPv6 host comes with brackets, as in "[::1]", and they are removed before it is
        // parsed as an address.
        var host = uri.Host.Trim('[', ']');
        // The check goes by the text alone, without a name lookup: "localhost" or a loopback
        // address passes, and any other host name is refused even if it would resolve to this
        // machine.
        var loopback = string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));
        if (!loopback)
            throw new FormatException($"--url {text}: only loopback services can be loaded");
        return uri;
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, with no sign, spaces or separators. Zero and anything
    /// above 2147483647 are refused with the same message.
    /// </summary>
    private static int PositiveInt(string text, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new FormatException(name + " must be a positive whole number");
}
