/*
 * Parses the options of the seed command, opens the tracking store on SQLite or PostgreSQL, lets
 * the seeder fill it and prints one summary line. RunAsync takes the arguments after the command
 * word and returns the exit code: 0 when done or when help was asked for, 2 for bad arguments.
 * Option errors travel as FormatException to a single catch, while a failure to open or fill the
 * store leaves the method as an exception.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Snugfit.TrackingService;
using Snugfit.TrackingService.Dashboard;
using Snugfit.TrackingService.Storage;

namespace Snugfit.LoadTest.Seeding;

/// <summary>
/// "LoadTest seed": fills a tracking database with simulated players over past days, for the dashboard
/// to show. It writes through the service's own store (not over HTTP, where the service would stamp
/// every report with the real time), so the service may be running on the same database or not.
/// </summary>
public static class SeedCommand
{
    public const string Name = "seed";
    public const string PostgresVariable = "SNUGFIT_TRACKING_POSTGRES";

    public const string Usage =
        "usage: LoadTest seed (--db PATH | --postgres CONNECTION) [--players N] [--days D] [--random-seed N]\n" +
        "  --db PATH          the service's SQLite database (created when missing)\n" +
        "  --postgres CONN    or its PostgreSQL database, as an Npgsql connection string; prefer " + PostgresVariable + "\n" +
        "  --players N        simulated players (default 3000)\n" +
        "  --days D           their first days fall in the D days before today (default 10)\n" +
        "  --random-seed N    the same number gives the same players (default a new one each run)\n" +
        "prints: seeded <players> players over <days> days (<requests> requests)\n";

    public static async Task<int> RunAsync(string[] args)
    {
        // An empty variable counts as unset. A filled one acts like --postgres, so it also counts
        // in the either-or check below, and a --postgres option replaces it.
        string? db = null, postgres = Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
        int players = 3000, days = 10, seed = Random.Shared.Next();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                var name = args[i];
                // Moves i onto the value, so that the loop's own step then lands on the next
                // option: "--players 50 --days 3" goes from 0 to 1 here and on to 2.
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException(name + " needs a value");
                switch (name)
                {
                    case "--db":
                        db = Value();
                        break;
                    case "--postgres":
                        postgres = Value();
                        break;
                    case "--players":
                        players = PositiveInt(Value(), name, 1_000_000);
                        break;
                    case "--days":
                        days = PositiveInt(Value(), name, 3650);
                        break;
                    case "--random-seed":
                        seed = PositiveInt(Value(), name, int.MaxValue);
                        break;
                    case "--help":
                    // Returns at once, so arguments after it are not checked, though a bad one
                    // before it has already thrown.
                    case "-h":
                        Console.Write(Usage);
                        return 0;
                    default:
                        throw new FormatException("unknown option " + name);
                }
            }
            // The two tests are equal when both are missing or both are given, so exactly one
            // database gets through; that is what allows db! below.
            if ((db is null) == (postgres is null))
                throw new FormatException("give either --db or --postgres");
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine("LoadTest seed: " + ex.Message);
            Console.Error.Write(Usage);
            return 2;
        }

        StoreBackend backend = postgres is not null ? new PostgresBackend(postgres, writerCount: 4) : new SqliteBackend(Path.GetFullPath(db!));
        await using var store = GroupCommitStore.Open(backend, NullLogger.Instance);
        var summary = await DashboardSeeder.SeedAsync(store, ServiceContent.BuiltIn(), players, days, DateTimeOffset.UtcNow, seed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seeded {summary.Players} players over {summary.Days} days ({summary.Requests} requests)"));
        return 0;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-5", "+5" and "1,000" fail, and a number too large
    /// for an int fails in the same way. All end in the same message and exit code 2.
    /// </summary>
    private static int PositiveInt(string text, string name, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 && value <= max
            ? value
            : throw new FormatException($"{name} must be a whole number from 1 to {max}");
}
