/*
 * Builds the service's settings once at start-up from the argument array, an environment lookup
 * and the config file. Parse first walks the arguments and keeps their raw texts, then settles
 * each setting in turn by falling through the sources, checking it and storing it through a
 * private setter. The order matters: the config file is loaded before the game id and secret key,
 * which may come from it. Keys to compare against are held as SHA-256 hashes that IsSecretKey and
 * IsAdminKey match presented keys with. Bad values end in a FormatException whose text is meant
 * for the user.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Snugfit.TrackingService;

/// <summary>
/// The service's own settings, from the command line, then the environment, then the config file, then
/// the built-in defaults (which match the game client's defaults). An option the service does not know
/// is an error, never passed on: a misspelt --urls must not start the service somewhere else.
/// </summary>
public sealed class ServiceOptions
{
    public const int DefaultGameId = 1001;
    public const string DefaultSecretKey = "snugfit-local-secret";
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string DefaultConfigFileName = "tracking-config.json";

    public const string GameIdVariable = "SNUGFIT_TRACKING_GAME_ID";
    public const string SecretKeyVariable = "SNUGFIT_TRACKING_SECRET_KEY";
    public const string ConfigVariable = "SNUGFIT_TRACKING_CONFIG";
    public const string DatabaseVariable = "SNUGFIT_TRACKING_DB";
    public const string FaultsVariable = "SNUGFIT_TRACKING_FAULTS";
    public const string PostgresVariable = "SNUGFIT_TRACKING_POSTGRES";
    public const string AdminKeyVariable = "SNUGFIT_TRACKING_ADMIN_KEY";

    /// <summary>
    /// Being a constant, this text can join in other constants, but the default game id, writer
    /// count and seed days are typed in as digits and have to be changed here by hand along with
    /// the code.
    /// </summary>
    public const string Usage =
        "Snugfit tracking service\n" +
        "usage: TrackingService [--urls URL] [--config PATH] [--db PATH | --postgres CONNECTION] [--game-id N]\n" +
        "                       [--secret-key KEY] [--admin-key KEY] [--fault RULE]... [--verbose]\n" +
        "  --urls URL         where to listen (default " + DefaultUrls + "; port 0 picks a free port; ';' between several)\n" +
        "  --config PATH      settings file (default " + DefaultConfigFileName + " next to the service)\n" +
        "  --db PATH          SQLite database (default in the user's data directory)\n" +
        "  --postgres CONN    PostgreSQL instead, as an Npgsql connection string; prefer " + PostgresVariable + "\n" +
        "                     (several instances on one database act as one service)\n" +
        "  --db-writers N     PostgreSQL connections writing at once (default 2)\n" +
        "  --game-id N        accepted game id (default 1001)\n" +
        "  --secret-key KEY   accepted secret key; prefer " + SecretKeyVariable + " (a command line is visible to other users)\n" +
        "  --admin-key KEY    lets /stats, /requests and /admin answer other machines that send\n" +
        "                     'Authorization: Bearer KEY' (otherwise loopback only); prefer " + AdminKeyVariable + "\n" +
        "  --fault RULE       a fault for tests: KIND[,rate=R][,endpoint=E][,delayMs=N][,count=N]\n" +
        "                     KIND is delay, http500, notJson, returnCode1 or drop; repeatable\n" +
        "  --verbose          a log line for every request\n" +
        "  --seed N           before serving, add N simulated players to the database (for the dashboard)\n" +
        "  --seed-days D      spread their first days over the D days before today (default 10)\n" +
        "  --seed-only        seed and exit instead of serving\n" +
        "environment: " + GameIdVariable + ", " + SecretKeyVariable + ", " + ConfigVariable + ", " + DatabaseVariable + ",\n" +
        "             " + PostgresVariable + ", " + AdminKeyVariable + ", " + FaultsVariable + " (rules separated by ';')\n";

    /// <summary>
    /// A SHA-256 hash has 32 bytes and so can not equal this empty array: IsSecretKey answers false
    /// until Parse has stored a hash, as after --help.
    /// </summary>
    private byte[] _secretKeyHash = Array.Empty<byte>();
    /// <summary>
    /// Null stands for no admin key, which HasAdminKey reports and IsAdminKey turns into a refusal.
    /// </summary>
    private byte[]? _adminKeyHash;

    /// <summary>
    /// Has to be looked at first: when it is true, Parse returned early, so Content and Redactor
    /// are still null and the paths are empty.
    /// </summary>
    public bool ShowHelp { get; private set; }
    public string ConfigPath { get; private set; } = "";
    /// <summary>
    /// Stays empty when PostgresConnection is set; Parse fills one of the two.
    /// </summary>
    public string DatabasePath { get; private set; } = "";

    /// <summary>The PostgreSQL connection string, or null for the SQLite file at <see cref="DatabasePath"/>.</summary>
    public string? PostgresConnection { get; private set; }

    public bool Verbose { get; private set; }

    // Two writers keep one instance's batches large: with four, three instances on one database
    // committed more, smaller transactions and held about a fifth less between them.
    public const int DefaultPostgresWriters = 2;

    /// <summary>Writer connections on PostgreSQL, each committing its own batches side by side.</summary>
    public int PostgresWriters { get; private set; } = DefaultPostgresWriters;

    /// <summary>Whether an admin key was set, so admin paths also answer other machines that send it.</summary>
    public bool HasAdminKey => _adminKeyHash is not null;
    public int GameId { get; private set; }

    /// <summary>Where the secret came from, for the start-up line; the secret itself is never shown.</summary>
    public string SecretKeySource { get; private set; } = "";

    public ServiceContent Content { get; private set; } = null!;

    /// <summary>Takes the accepted secret (and any secretKey field) out of bodies before they are stored.</summary>
    public SecretRedactor Redactor { get; private set; } = null!;
    /// <summary>
    /// Rules from the environment come first, then those of the command line, each group in the
    /// order given.
    /// </summary>
    public IReadOnlyList<FaultRule> Faults { get; private set; } = Array.Empty<FaultRule>();

    /// <summary>Simulated players to add before serving (0: none), over <see cref="SeedDays"/> past days.</summary>
    public int SeedPlayers { get; private set; }
    public int SeedDays { get; private set; } = 10;
    public bool SeedOnly { get; private set; }

    /// <summary>Command-line arguments meant for the web host.</summary>
    public string[] HostArguments { get; private set; } = Array.Empty<string>();

    /// <summary>Compares in constant time against the hash of the accepted secret, which is all the service keeps.</summary>
    public bool IsSecretKey(string? candidate)
    {
        if (candidate is null)
            return false;
        // Hashing also makes both sides 32 bytes long. FixedTimeEquals returns at once for unequal
        // lengths, so comparing the raw keys would let the timing tell the key's length.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(candidate));
        return CryptographicOperations.FixedTimeEquals(hash, _secretKeyHash);
    }

    /// <summary>Compares a presented admin key in constant time; false when no admin key is set.</summary>
    public bool IsAdminKey(string? candidate)
    {
        // Without a configured key there is nothing to match, so even an empty candidate is
        // refused.
        if (_adminKeyHash is null || candidate is null)
            return false;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(candidate));
        return CryptographicOperations.FixedTimeEquals(hash, _adminKeyHash);
    }

    /// <exception cref="FormatException">A bad option or setting, with a message for the user.</exception>
    public static ServiceOptions Parse(string[] args, Func<string, string?> environment, string baseDirectory)
    {
        var options = new ServiceOptions();
        // Null means "not given", which differs from an empty text: "--admin-key=" leaves an empty
        // string here and is rejected below instead of falling through to the environment.
        string? configPath = null, dbPath = null, gameIdText = null, secretKey = null, postgres = null, adminKey = null, urls = null;
        var faultTexts = new List<string>();
        var hostArgs = new List<string>();

        // A repeated option overwrites its earlier value, except --fault, which collects.
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string name = arg, inlineValue = "";
            var hasInline = false;
            // Splits at the first '=' so later ones stay in the value: "--fault=delay,rate=0.5"
            // has it at index 7 and gives "--fault" and "delay,rate=0.5". An index of 2 would mean
            // an empty name, so "--=x" stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
                hasInline = true;
            }

            // Shares the loop's index: for "--db x" it steps i onto "x", so the loop does not read
            // the value again as an option. The next argument is taken as it stands, whatever it
            // starts with.
            string Value()
            {
                if (hasInline)
                    return inlineValue;
                if (i + 1 >= args.Length)
                    throw new FormatException($"{name} needs a value");
                return args[++i];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                case "--config":
                    configPath = Value();
                    break;
                case "--db":
                    dbPath = Value();
                    break;
                case "--game-id":
                    gameIdText = Value();
                    break;
                case "--secret-key":
                    secretKey = Value();
                    break;
                case "--fault":
                    faultTexts.Add(Value());
                    break;
                case "--urls":
                    urls = Value();
                    break;
                case "--postgres":
                    postgres = Value();
                    break;
                case "--admin-key":
                    adminKey = Value();
                    break;
                case "--db-writers":
                    var writersText = Value();
                    // NumberStyles.None allows digits alone, so "+4", " 4" and "-1" fail just as 0
                    // and 65 do.
                    if (!int.TryParse(writersText, NumberStyles.None, CultureInfo.InvariantCulture, out var writers) || writers is < 1 or > 64)
                        throw new FormatException("--db-writers must be a number from 1 to 64");
                    options.PostgresWriters = writers;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--seed":
                    options.SeedPlayers = PositiveInt(Value(), name, 1_000_000);
                    break;
                case "--seed-days":
                    options.SeedDays = PositiveInt(Value(), name, 3650);
                    break;
                case "--seed-only":
                    options.SeedOnly = true;
                    break;
                default:
                    // For an unknown "--name=value" the message holds the name without the value,
                    // so a key given to a misspelt option is not printed. A stray word is quoted
                    // whole.
                    throw new FormatException("unknown option " + (arg.StartsWith('-') ? name : "'" + arg + "'"));
            }
        }
        // Without --urls the host arguments stay empty; no default address is added here.
        if (urls is not null)
        {
            if (urls.Length == 0)
                throw new FormatException("--urls needs an address");
            hostArgs.Add("--urls=" + urls);
        }
        options.HostArguments = hostArgs.ToArray();
        // Help returns before any file or environment variable is read, so it works even with a
        // broken config file. An unknown option beside it has already thrown.
        if (options.ShowHelp)
            return options;

        // An empty variable counts as unset and lets the chain go on. A relative path resolves
        // against the current directory; baseDirectory serves the default file name alone.
        options.ConfigPath = Path.GetFullPath(configPath ?? NonEmpty(environment(ConfigVariable)) ?? Path.Combine(baseDirectory, DefaultConfigFileName));
        // The built-in content is for the case where nobody named a file and the default one does
        // not exist. A path that was named goes to Load even if it is missing, so it is not
        // silently replaced by defaults.
        options.Content = File.Exists(options.ConfigPath) || configPath is not null || NonEmpty(environment(ConfigVariable)) is not null
            ? ServiceContent.Load(options.ConfigPath)
            : ServiceContent.BuiltIn();

        // Both on the command line is a contradiction. Across sources it is not: --db on the
        // command line beats a PostgreSQL string in the environment, because the variable is then
        // not read.
        if (dbPath is not null && postgres is not null)
            throw new FormatException("give either --db or --postgres, not both");
        if (dbPath is null)
            postgres ??= NonEmpty(environment(PostgresVariable));
        // With both variables set and neither option given, PostgreSQL wins and the database path
        // variable is not looked at.
        if (postgres is not null)
        {
            // Catches a string of blanks from either source; the text is stored untrimmed.
            if (postgres.Trim().Length == 0)
                throw new FormatException("--postgres needs a connection string");
            options.PostgresConnection = postgres;
        }
        else
        {
            options.DatabasePath = Path.GetFullPath(dbPath ?? NonEmpty(environment(DatabaseVariable)) ?? DefaultDatabasePath(environment));
        }

        adminKey ??= NonEmpty(environment(AdminKeyVariable));
        if (adminKey is not null)
        {
            // Reached with an empty key just from the command line, as NonEmpty has already turned
            // an empty variable into null.
            if (adminKey.Length == 0)
                throw new FormatException("the admin key can not be empty");
            options._adminKeyHash = SHA256.HashData(Encoding.UTF8.GetBytes(adminKey));
        }

        gameIdText ??= NonEmpty(environment(GameIdVariable));
        if (gameIdText is not null)
        {
            // A leading sign is allowed, so -5 is a valid id. Zero, an empty "--game-id=" and
            // numbers beyond the int range are refused.
            if (!int.TryParse(gameIdText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || id == 0)
                throw new FormatException("the game id must be a non-zero integer");
            options.GameId = id;
        }
        else
        {
            options.GameId = options.Content.GameId ?? DefaultGameId;
        }

        // The source is noted together with the value, and an empty key on the command line still
        // counts as given, so it fails the length check below rather than falling back to another
        // source.
        if (secretKey is not null)
            options.SecretKeySource = "the command line";
        else if (NonEmpty(environment(SecretKeyVariable)) is { } fromEnvironment)
        {
            secretKey = fromEnvironment;
            options.SecretKeySource = SecretKeyVariable;
        }
        else if (options.Content.SecretKey is { } fromFile)
        {
            secretKey = fromFile;
            options.SecretKeySource = "the config file";
        }
        else
        {
            secretKey = DefaultSecretKey;
            options.SecretKeySource = "the built-in default";
        }
        if (secretKey.Length == 0)
            throw new FormatException("the secret key can not be empty");
        options._secretKeyHash = SHA256.HashData(Encoding.UTF8.GetBytes(secretKey));
        // The redactor gets the key itself, since a hash could not be used to find the key's text
        // inside a body.
        options.Redactor = new SecretRedactor(secretKey);

        // Inserted at the front so the environment's rules precede the command line's. Blank parts
        // are dropped: "delay; ;drop" gives two rules.
        if (NonEmpty(environment(FaultsVariable)) is { } faultsFromEnvironment)
            faultTexts.InsertRange(0, faultsFromEnvironment.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var faults = new List<FaultRule>();
        foreach (var text in faultTexts)
            faults.Add(FaultRule.Parse(text));
        options.Faults = faults;
        return options;
    }

    /// <summary>$XDG_DATA_HOME/snugfit-tracking/tracking.db, else the platform's per-user data folder.</summary>
    public static string DefaultDatabasePath(Func<string, string?> environment)
    {
        var root = NonEmpty(environment("XDG_DATA_HOME"));
        // A relative XDG_DATA_HOME is ignored, as it would tie the database to the current
        // directory. DoNotVerify returns the folder's path even when the folder does not exist
        // yet; without it the result would be empty.
        if (root is null || !Path.IsPathRooted(root))
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        // Builds the path and creates nothing on disk.
        return Path.Combine(root, "snugfit-tracking", "tracking.db");
    }

    /// <summary>
    /// Digits alone are accepted, and a number too large for an int fails TryParse and gets the
    /// same message. With a max of 3650, "3650" passes while "0", "3651" and "+5" throw.
    /// </summary>
    private static int PositiveInt(string text, string name, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value is > 0 && value <= max
            ? value
            : throw new FormatException($"{name} must be a whole number from 1 to {max}");

    /// <summary>
    /// Turns an empty variable into null so that ?? moves on to the next source; a value of blanks
    /// is kept.
    /// </summary>
    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
