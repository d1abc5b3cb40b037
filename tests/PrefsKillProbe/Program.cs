using Snugfit.Engine;

namespace PrefsKillProbe;

/// <summary>
/// Writes to the preferences store at args[1] and then waits to be killed.
/// "values": sets one value of every kind, prints "ready" and sleeps.
/// "counter": raises the int "counter" forever, printing each value once its set returned.
/// "pairs": raises "level" and "counter" together in one transaction per round, forever.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: PrefsKillProbe values|counter <store path>");
            return 2;
        }
        EngineLog.WriteToConsole = false;
        if (!PlayerPrefs.Open(args[1])) return 3;
        switch (args[0])
        {
            case "values":
                PlayerPrefs.SetInt("int", -42);
                PlayerPrefs.SetLong("long", long.MaxValue - 7);
                PlayerPrefs.SetFloat("float", 3.25f);
                PlayerPrefs.SetBool("bool", true);
                PlayerPrefs.SetString("string", "päckchen \"quoted\" ' ; DROP TABLE prefs; --");
                PlayerPrefs.SetInt("overwritten", 1);
                PlayerPrefs.SetInt("overwritten", 2);
                PlayerPrefs.SetInt("deleted", 5);
                PlayerPrefs.DeleteKey("deleted");
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                Thread.Sleep(Timeout.Infinite);
                return 0;
            case "counter":
                var padding = new string('x', 2000);
                for (int i = 1; ; i++)
                {
                    // A second, larger entry per round makes the WAL grow and checkpoint on its own.
                    PlayerPrefs.SetString("padding", padding + i);
                    PlayerPrefs.SetInt("counter", i);
                    Console.Out.WriteLine(i);
                    Console.Out.Flush();
                }
            case "pairs":
                // Two entries that only ever change together.
                for (int i = 1; ; i++)
                {
                    int n = i;
                    PlayerPrefs.RunInTransaction(() =>
                    {
                        PlayerPrefs.SetInt("level", n);
                        PlayerPrefs.SetString("padding", new string('y', 1500) + n);
                        PlayerPrefs.SetInt("counter", n);
                    });
                    Console.Out.WriteLine(n);
                    Console.Out.Flush();
                }
            default:
                Console.Error.WriteLine($"unknown mode '{args[0]}'");
                return 2;
        }
    }
}
