/*
 * Times the preferences store against a database file in a fresh temporary directory. Setup stores
 * both keys before measuring, and the writing benchmarks share one counter, so each call stores a
 * value not used before.
 */
using BenchmarkDotNet.Attributes;
using Snugfit.Engine;

namespace Snugfit.Bench;

/// <summary>The preferences store on a real file: cached reads, and sets that commit to the WAL.</summary>
[MemoryDiagnoser]
public class PlayerPrefsBench
{
    private string _dir = "";
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _dir = Directory.CreateTempSubdirectory("snugfit-bench-").FullName;
        PlayerPrefs.Open(Path.Combine(_dir, "prefs.db"));
        PlayerPrefs.SetInt("CurrencyAmount", 100);
        PlayerPrefs.SetString("settings", new string('x', 2000));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The store is closed first because an open database file can block the directory's
        // deletion.
        PlayerPrefs.Close();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public int GetInt() => PlayerPrefs.GetInt("CurrencyAmount");

    /// <summary>
    /// Writes the 100 that Setup stored, so the value never differs.
    /// </summary>
    [Benchmark]
    public void SetIntUnchanged() => PlayerPrefs.SetInt("CurrencyAmount", 100);

    [Benchmark]
    public void SetIntCommitted() => PlayerPrefs.SetInt("PlayerLevel", ++_counter);

    [Benchmark]
    public void SetStringCommitted() => PlayerPrefs.SetString("settings", "{\"a\":" + (++_counter) + "}");

    [Benchmark]
    public void Save()
    {
        PlayerPrefs.SetInt("PlayerLevel", ++_counter);
        PlayerPrefs.Save();
    }
}
