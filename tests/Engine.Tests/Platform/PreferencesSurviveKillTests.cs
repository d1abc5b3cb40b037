/*
 * Checks what remains of the preferences file when the writing process dies without warning.
 * `Probe` runs a separate process that writes to the store and prints lines; a test reads them to
 * know how far it got, kills it, then opens the same file through `PlayerPrefs` in its own
 * process. The probe must be dead before the store is opened, which `Kill` ensures by waiting for
 * the exit. The last fact needs no probe: it looks at the file through a second SQLite connection
 * while a transaction is still running.
 */
using System.Diagnostics;
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>
/// A set is committed when it returns: a process killed with SIGKILL right after its sets leaves
/// them in the store, and a kill at any moment leaves a store that opens cleanly.
/// </summary>
[Trait("Category", "RealFaults")]
public sealed class PreferencesSurviveKillTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        PlayerPrefs.Close();
        _dir.Dispose();
    }

    [Fact]
    public void Values_set_right_before_a_kill_are_read_back_with_their_types()
    {
        var path = _dir.File("prefs.db");
        using (var probe = Probe.Start("values", path))
        {
            // The kill must not come before this line, which is the sign that the probe's sets
            // have returned.
            Assert.Equal("ready", probe.ReadLine());
            probe.Kill();
        }

        Assert.True(PlayerPrefs.Open(path));
        Assert.Equal(-42, PlayerPrefs.GetInt("int"));
        Assert.Equal(long.MaxValue - 7, PlayerPrefs.GetLong("long"));
        Assert.Equal(3.25f, PlayerPrefs.GetFloat("float"));
        Assert.True(PlayerPrefs.GetBool("bool"));
        // Quotes and SQL text inside a value must come back as plain data, with the table still
        // intact.
        Assert.Equal("päckchen \"quoted\" ' ; DROP TABLE prefs; --", PlayerPrefs.GetString("string"));
        Assert.Equal(2, PlayerPrefs.GetInt("overwritten"));
        Assert.False(PlayerPrefs.HasKey("deleted"));
        // The type is part of the entry.
        Assert.Equal(7, PlayerPrefs.GetLong("int", 7));
        // The long entry exists, but an int getter must not narrow it, so the default comes back.
        Assert.Equal(-1, PlayerPrefs.GetInt("long", -1));
    }

    [Fact]
    public void A_kill_in_the_middle_of_writing_leaves_an_openable_store_with_every_returned_set()
    {
        var path = _dir.File("prefs.db");
        // A fixed seed repeats the same targets on each run, though the exact instant of the kill
        // still varies.
        var random = new System.Random(1234);
        // The rounds share one path, so each later probe starts on the file that the previous kill
        // left behind.
        for (int round = 0; round < 4; round++)
        {
            int lastReturned;
            using (var probe = Probe.Start("counter", path))
            {
                // The upper bound is exclusive, so the kill comes after a count of 20 to 399 has
                // been reached.
                int target = random.Next(20, 400);
                lastReturned = 0;
                while (lastReturned < target) lastReturned = int.Parse(probe.ReadLine()!);
                probe.Kill();
                // The pipe still holds what the probe printed before it died.
                foreach (var line in probe.ReadRest().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    if (int.TryParse(line, out var n)) lastReturned = n;
            }

            Assert.True(PlayerPrefs.Open(path));
            // If the last printed number was 137, both 137 and 138 are right: the probe may have
            // committed 138 and died before printing it.
            var stored = PlayerPrefs.GetInt("counter");
            // Every set that returned is there; at most the one in progress at the kill went further.
            Assert.InRange(stored, lastReturned, lastReturned + 1);
            Assert.StartsWith("xxxx", PlayerPrefs.GetString("padding"));
            PlayerPrefs.Close();
        }
        // No file was moved aside, so no round's store was taken for a damaged one.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.broken-*"));
    }

    [Fact]
    public void Entries_written_in_one_transaction_are_all_there_or_none_after_a_kill_at_any_moment()
    {
        var path = _dir.File("prefs.db");
        var random = new System.Random(77);
        for (int round = 0; round < 4; round++)
        {
            using (var probe = Probe.Start("pairs", path))
            {
                int target = random.Next(20, 300);
                int seen = 0;
                while (seen < target) seen = int.Parse(probe.ReadLine()!);
                probe.Kill();
            }

            Assert.True(PlayerPrefs.Open(path));
            // Only agreement between the entries matters here, not how far the probe got, so the
            // output left in the pipe is not read. A half-applied transaction would show as a
            // level and a counter, or a padding suffix, from different steps.
            Assert.Equal(PlayerPrefs.GetInt("level"), PlayerPrefs.GetInt("counter"));
            Assert.EndsWith(PlayerPrefs.GetInt("level").ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString("padding"));
            PlayerPrefs.Close();
        }
    }

    [Fact]
    public void Nothing_of_a_transaction_reaches_the_file_before_it_ends()
    {
        var path = _dir.File("prefs.db");
        Assert.True(PlayerPrefs.Open(path));
        long? insideA = null, insideB = null;

        PlayerPrefs.RunInTransaction(() =>
        {
            PlayerPrefs.SetInt("a", 1);
            PlayerPrefs.SetInt("b", 2);
            PlayerPrefs.DeleteKey("missing");
            // Another connection sees only committed data, so both reads must find no row while
            // the callback is running.
            insideA = ReadFromFile(path, "a");
            insideB = ReadFromFile(path, "b");
            // Read back from memory as usual meanwhile.
            Assert.Equal(1, PlayerPrefs.GetInt("a"));
        });

        Assert.Null(insideA);
        Assert.Null(insideB);
        Assert.Equal(1, ReadFromFile(path, "a"));
        Assert.Equal(2, ReadFromFile(path, "b"));
    }

    /// <summary>
    /// Reads past the `PlayerPrefs` memory, straight from the table. Pooling is off so that
    /// disposing really closes the file and leaves no handle on it. The result is null when the key
    /// has no row or its value is not an integer.
    /// </summary>
    private static long? ReadFromFile(string path, string key)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    /// <summary>The probe process of tests/PrefsKillProbe, built next to this assembly.</summary>
    private sealed class Probe : IDisposable
    {
        private readonly Process _process;

        private Probe(Process process) => _process = process;

        public static Probe Start(string mode, string path)
        {
            var dll = System.IO.Path.Combine(AppContext.BaseDirectory, "PrefsKillProbe.dll");
            Assert.True(File.Exists(dll), $"{dll} was not built next to the tests");
            // A dll needs a host to run it: the one named by the environment if that file exists,
            // otherwise the executable running these tests.
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Separate list entries keep a path with spaces as one argument.
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(mode);
            psi.ArgumentList.Add(path);
            return new Probe(Process.Start(psi)!);
        }

        /// <summary>
        /// Waits at most 30 seconds, so a stuck probe fails the test instead of hanging it. The end
        /// of the output throws as well, so a returned line is not null despite the declared type.
        /// </summary>
        public string? ReadLine()
        {
            var read = _process.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(30)))
                throw new TimeoutException("the probe did not answer: " + _process.StandardError.ReadToEnd());
            return read.Result ?? throw new InvalidOperationException("the probe ended: " + _process.StandardError.ReadToEnd());
        }

        /// <summary>
        /// Blocks until the output ends, so it belongs after `Kill`.
        /// </summary>
        public string ReadRest() => _process.StandardOutput.ReadToEnd();

        /// <summary>SIGKILL: no finalizers, no flushes, no clean close of the store.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: false);
            Assert.True(_process.WaitForExit(10_000));
        }

        public void Dispose()
        {
            // Covers a test that failed before its own kill, which would otherwise leave the probe
            // running and writing.
            if (!_process.HasExited) _process.Kill();
            _process.Dispose();
        }
    }
}
