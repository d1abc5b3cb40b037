/*
 * Puts a data folder into a bad state, runs the real game on it, and reads back the exit code, the
 * messages and the stored values. Most tests first let a healthy run create the store, then break
 * something and start the game again, so the expected level follows from the levels already won.
 * Runs that must be watched while they play use RunningApp; the others wait for the process to
 * end. The read-only and full-disk tests need root and are skipped without it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Snugfit.Testing;

namespace EndToEnd.Tests;

/// <summary>
/// The real game on a data folder that is not as it should be: a full disk, a folder or store the
/// player may not write, a folder another game uses, stored values that are no level. It plays on
/// from what it can read, says why progress cannot be saved, and never crashes or hangs.
/// </summary>
public class DataFolderTroubleTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["SNUGFIT_SERVICE_URL"] = null,
    };

    /// <summary>
    /// Serves as both user and group id. This user does not own the files root creates here, so the
    /// permission bits for others decide what the game may do.
    /// </summary>
    private const int Nobody = 65534;

    [DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>
    /// The platform check comes first so that libc is not called on a system that may not have it.
    /// </summary>
    private static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    private static string[] Headless(string data, string url, params string[] more) =>
        new[] { "--headless", "--data-dir", data, "--service-url", url }.Concat(more).ToArray();

    /// <summary>
    /// Counts lines, not occurrences: a line that holds the text twice counts once.
    /// </summary>
    private static int CountLines(string text, string needle) =>
        text.Split('\n').Count(l => l.Contains(needle, StringComparison.Ordinal));

    /// <summary>
    /// Names the part that stays closed to the player. With Folder, prefs.db is opened to all but
    /// its folder is not; with StoreFile, the folder is opened and the file keeps the mode it was
    /// created with.
    /// </summary>
    public enum Unwritable { Folder, StoreFile }

    [SkippableTheory]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    [InlineData(Unwritable.Folder)]
    [InlineData(Unwritable.StoreFile)]
    public void A_read_only_store_is_played_from_where_the_player_was_and_nothing_is_registered_again(Unwritable what)
    {
        // File modes do not stop root: the game runs as an unprivileged user, as a player would.
        Skip.IfNot(IsRoot && File.Exists("/usr/bin/setpriv"), "needs root to run the game as another user with setpriv");
        using var tmp = new TempFolder();
        using var service = new TrackingServiceProcess();
        var data = tmp.File("data");
        // Run as root to create the store: two levels won from level 1 leave level 3, and the
        // player is registered with the service once.
        var first = AppProcess.Run(Headless(data, service.BaseUrl, "--autoplay", "2"), NoDisplay);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(3, StoredPrefs.ReadInteger(data, "PlayerLevel"));

        var home = tmp.File("home");
        Directory.CreateDirectory(home);
        // C# has no octal literals: 0x1FF is 0777, 0x1ED is 0755 and 0x1B6, used below, is 0666.
        File.SetUnixFileMode(home, (UnixFileMode)0x1FF);
        // The other user must be able to pass through the temporary folder to reach data and home.
        File.SetUnixFileMode(tmp.Path, (UnixFileMode)0x1ED);
        if (what == Unwritable.Folder)
        {
            // The store itself could be written, but not the journal next to it.
            File.SetUnixFileMode(Path.Combine(data, "prefs.db"), (UnixFileMode)0x1B6);
        }
        else
        {
            File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
        }
        var before = File.ReadAllBytes(Path.Combine(data, "prefs.db"));
        // Both home variables point to a folder the other user can write, so the read-only store
        // is the only obstacle in the run.
        var env = new Dictionary<string, string?>(NoDisplay) { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home };

        var run = AppProcess.Run(Headless(data, service.BaseUrl, "--autoplay", "1"), env,
            runAs: new[] { "setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--" });

        Assert.True(run.ExitCode == 0, run.ToString());
        // Level 3 was stored: the player goes on from it.
        Assert.Contains("autoplay: 1 levels completed, level 4", run.Stdout);
        Assert.Equal(1, CountLines(run.Stderr, "progress cannot be saved"));
        Assert.Contains("read-only", run.Stderr);
        // Still the one player of the first run: a game that took the store for empty would have
        // registered a second.
        Assert.Equal(1, service.GetStatCount("players"));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "prefs.db")));
    }

    [SkippableFact]
    public void On_a_full_disk_the_game_plays_on_says_why_once_and_saves_as_soon_as_there_is_room()
    {
        Skip.IfNot(IsRoot && File.Exists("/usr/bin/mount"), "needs root to mount a small disk");
        using var tmp = new TempFolder();
        var disk = tmp.File("disk");
        Directory.CreateDirectory(disk);
        // Even root may be refused a mount, for instance in a container, and then the test is
        // skipped, not failed.
        if (!Command("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", disk)) throw new SkipException("this machine does not let the test mount a tmpfs");
        try
        {
            using var service = new TrackingServiceProcess();
            var data = Path.Combine(disk, "data");
            // Played before the disk is filled, so that a store with level 2 exists; any higher
            // level read later was saved by the second run.
            var first = AppProcess.Run(Headless(data, service.BaseUrl, "--autoplay", "1"), NoDisplay);
            Assert.True(first.ExitCode == 0, first.ToString());
            Assert.Equal(2, StoredPrefs.ReadInteger(data, "PlayerLevel"));
            var filler = Path.Combine(disk, "filler");
            Fill(filler);

            // The level count is far more than the test waits for, so the game ends by the signal
            // and not by finishing.
            using var app = new RunningApp(Headless(data, service.BaseUrl, "--autoplay", "100000"), NoDisplay);
            var said = app.WaitForErrorLine("progress cannot be saved", TimeSpan.FromSeconds(60));
            Assert.True(said != null, app.ToString());
            Assert.Contains("the disk is full", said);
            // Gives the game time to go on failing to save; it must neither exit nor, as counted
            // at the end, repeat the message.
            Thread.Sleep(1500);
            Assert.False(app.HasExited, app.ToString());

            // Room again: the retries land, level and tracker together.
            File.Delete(filler);
            Assert.True(WaitUntil(() => (ReadLevel(data) ?? 0) > 2, TimeSpan.FromSeconds(60)), app.ToString());
            app.Signal(15);
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Equal(1, CountLines(app.Stderr, "progress cannot be saved"));
            Assert.Equal(StoredPrefs.ReadInteger(data, "PlayerLevel"), StoredPrefs.ReadInteger(data, "gmProgressLevel"));
        }
        finally
        {
            // The lazy unmount detaches the disk even if something still holds a file on it. It
            // runs after the game and service are disposed and before the temporary folder is.
            Command("umount", "-l", disk);
        }
    }

    [Fact]
    public void A_second_game_on_the_same_folder_says_it_is_in_use_and_exits_3_before_writing_anything()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        using var first = new RunningApp(Headless(data, "http://127.0.0.1:9", "--autoplay", "1000", "--autoplay-idle-after", "0"), NoDisplay);
        Assert.True(WaitUntil(() => File.Exists(Path.Combine(data, "prefs.db")) && File.Exists(Path.Combine(data, "snugfit.log")), TimeSpan.FromSeconds(30)), first.ToString());
        // Lets the first game's start-up writes settle before the folder is recorded.
        Thread.Sleep(300);
        var logBefore = File.ReadAllText(Path.Combine(data, "snugfit.log"));
        var filesBefore = Directory.GetFiles(data).Select(Path.GetFileName).OrderBy(n => n).ToArray();

        var second = AppProcess.Run(Headless(data, "http://127.0.0.1:9", "--autoplay", "1"), NoDisplay, TimeSpan.FromSeconds(60));

        Assert.Equal(3, second.ExitCode);
        Assert.Contains("is in use by another running game", second.Stderr);
        Assert.Equal(filesBefore, Directory.GetFiles(data).Select(Path.GetFileName).OrderBy(n => n).ToArray());
        // Each start that gets as far as the log would add this line, so a count of one shows that
        // the second game did not write it. The first is still running and may append, hence the
        // prefix check that follows instead of equality.
        Assert.Equal(1, CountLines(File.ReadAllText(Path.Combine(data, "snugfit.log")), "snugfit: headless"));
        Assert.StartsWith(logBefore, File.ReadAllText(Path.Combine(data, "snugfit.log")), StringComparison.Ordinal);

        // Once the first has gone, the folder is free again.
        first.Kill();
        // The first game was killed without a chance to clean up, so this start also shows that
        // its claim on the folder does not outlive the process.
        var third = AppProcess.Run(Headless(data, "http://127.0.0.1:9", "--frames", "30"), NoDisplay, TimeSpan.FromSeconds(60));
        Assert.True(third.ExitCode == 0, third.ToString());
    }

    [Theory]
    [InlineData(0L, null)]
    [InlineData(-3L, null)]
    [InlineData(null, "abc")]
    public void A_stored_level_that_is_no_level_starts_level_1_and_the_run_ends(long? number, string? text)
    {
        using var tmp = new TempFolder();
        using var service = new TrackingServiceProcess();
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        // Pooling is off so that leaving this block really closes the file before the game opens
        // it.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "prefs.db"), Pooling = false }.ToString()))
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); " +
                              "INSERT INTO prefs(key, kind, value) VALUES ('PlayerLevel', $kind, $value)";
            // A number is stored with kind 0 and text with kind 4, so the third row is a wrong
            // kind as well as a wrong value.
            cmd.Parameters.AddWithValue("$kind", number != null ? 0 : 4);
            cmd.Parameters.AddWithValue("$value", (object?)number ?? text!);
            cmd.ExecuteNonQuery();
        }

        var run = AppProcess.Run(Headless(data, service.BaseUrl, "--autoplay", "1"), NoDisplay, TimeSpan.FromMinutes(2));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Starting at level 1 and winning one level gives 2; a stored -3 taken as it stands would
        // not.
        Assert.Contains("autoplay: 1 levels completed, level 2", run.Stdout);
        Assert.Equal(1, CountLines(run.Stderr, "'PlayerLevel'"));
        Assert.Equal(2, StoredPrefs.ReadInteger(data, "PlayerLevel"));
        Assert.Equal(2, StoredPrefs.ReadInteger(data, "gmProgressLevel"));
    }

    /// <summary>
    /// Null also stands for a store that cannot be read at this moment; the caller counts it as
    /// level 0 and asks again.
    /// </summary>
    private static long? ReadLevel(string data)
    {
        try { return StoredPrefs.ReadInteger(data, "PlayerLevel"); }
        catch (SqliteException) { return null; }
    }

    /// <summary>
    /// Writes 64 KiB at a time until the disk refuses, about 64 chunks for an empty 4 MiB disk. The
    /// file is left in place, since it is what keeps the disk full until the caller deletes it.
    /// </summary>
    private static void Fill(string path)
    {
        var chunk = new byte[64 * 1024];
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        try
        {
            while (true) file.Write(chunk);
        }
        catch (IOException) { /* full */ }
        try { file.Flush(); } catch (IOException) { }
    }

    /// <summary>
    /// False means a non-zero exit code or a program that could not be started, so callers can skip
    /// without handling exceptions.
    /// </summary>
    private static bool Command(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(30_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Asks every 100 ms until the time is up. A locked store or a file in use counts as "not yet",
    /// because the game is writing while the test looks.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            try { if (condition()) return true; }
            catch (SqliteException) { }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return false;
    }
}
