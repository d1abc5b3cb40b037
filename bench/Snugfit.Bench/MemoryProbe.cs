using System.Globalization;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexGM;

namespace Snugfit.Bench;

/// <summary>
/// What grows while levels go by: the bot plays levels on the headless host in this process and,
/// at the result screen of every tenth level, the resident memory, the committed managed heap and
/// the code the JIT compiled are printed. Run with <c>-- --memory-probe [LEVELS]</c>; not a benchmark.
/// </summary>
public static class MemoryProbe
{
    public static void Run(string[] args)
    {
        int levels = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        EngineLog.WriteToConsole = false;
        Application.ForceReachability(NetworkReachability.NotReachable);
        var data = Path.Combine(Path.GetTempPath(), "snugfit-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        PlayerPrefs.Open(Path.Combine(data, "prefs.db"));
        PlayerData.ResetDeclarations();
        TalGmControllerBase.ResetGate();
        using var host = new HeadlessHost(540, 960);
        Application.persistentDataPath = data;
        GameScene.Build(new AppOptions { ServiceUrl = "http://127.0.0.1:9" });
        var bot = new SceneObject("Autoplay");
        Scene.DontDestroyOnLoad(bot);
        bot.AddComponent<AutoplayDriver>().Begin(levels + 1, AutoplayPacing.Fast);
        int ended = 0;
        InGameController.GameEnded += _ =>
        {
            ended++;
            if (ended == 1 || ended % 10 == 0) Print(ended);
        };
        host.RunUntil(() => ended >= levels, 60 * 60);
        PlayerPrefs.Close();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static void Print(int level)
    {
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level,3}: VmRSS {ResidentMiB():0.0} MiB, managed committed {gc.TotalCommittedBytes / 1048576.0:0.0} MiB, heap {gc.HeapSizeBytes / 1048576.0:0.0} MiB, " +
            $"JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods / {System.Runtime.JitInfo.GetCompiledILBytes() / 1024} KB IL, " +
            $"types {AppDomain.CurrentDomain.GetAssemblies().Length} assemblies, threads {System.Diagnostics.Process.GetCurrentProcess().Threads.Count}"));
    }

    private static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return -1;
    }
}
