/*
 * Exercises the typed `PlayerPrefs` store against real files: values and their types, saving,
 * deleting, and opening paths that are damaged or unusable. A typical test opens a database in a
 * temporary directory, writes, calls `Reopen` so that reads must come from the file, and compares.
 * The store and the log event are static, so the constructor starts from a closed store with a log
 * listener attached, and `Dispose` undoes both before the directory goes. The failure tests also
 * look in `_log`, because `Open` reports the cause there and not by throwing.
 */
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>The typed store on its SQLite file: types kept, durable saves, damaged files.</summary>
public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<(LogChannel channel, string line)> _log = new();

    public PreferencesStoreTests()
    {
        PlayerPrefs.Close();
        EngineLog.LineWritten += OnLine;
    }

    private void OnLine(LogChannel channel, string line) => _log.Add((channel, line));

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        PlayerPrefs.Close();
        _dir.Dispose();
    }

    /// <summary>
    /// Closing drops the in-memory values, so whatever is read afterwards was loaded from the file.
    /// </summary>
    private void Reopen(string path)
    {
        PlayerPrefs.Close();
        Assert.True(PlayerPrefs.Open(path));
    }

    [Fact]
    public void Edge_values_of_every_type_come_back_unchanged_after_reopening()
    {
        var path = _dir.File("prefs.db");
        Assert.True(PlayerPrefs.Open(path));
        PlayerPrefs.SetInt("intMin", int.MinValue);
        PlayerPrefs.SetInt("intMax", int.MaxValue);
        PlayerPrefs.SetLong("longMin", long.MinValue);
        PlayerPrefs.SetLong("ticks", new DateTime(2024, 2, 29, 12, 0, 0, DateTimeKind.Utc).Ticks);
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("negZero", -0f);
        PlayerPrefs.SetFloat("inf", float.PositiveInfinity);
        PlayerPrefs.SetFloat("tiny", float.Epsilon);
        PlayerPrefs.SetFloat("third", 1f / 3f);
        PlayerPrefs.SetBool("no", false);
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.SetString("text", "{\"a\":[1,2]}\n\u00e9\u4e2d\ud83d\ude00\0end");
        Reopen(path);

        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("intMin"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("intMax"));
        Assert.Equal(long.MinValue, PlayerPrefs.GetLong("longMin"));
        Assert.Equal(new DateTime(2024, 2, 29, 12, 0, 0, DateTimeKind.Utc).Ticks, PlayerPrefs.GetLong("ticks"));
        // The getters for special values get a default unlike the stored value; a lost entry would
        // return 1 here and fail.
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan", 1f)));
        // Compares bits because `-0f == 0f` is true, so a plain comparison would miss a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("negZero", 1f)));
        Assert.Equal(float.PositiveInfinity, PlayerPrefs.GetFloat("inf"));
        Assert.Equal(float.Epsilon, PlayerPrefs.GetFloat("tiny"));
        Assert.Equal(1f / 3f, PlayerPrefs.GetFloat("third"));
        Assert.True(PlayerPrefs.HasKey("no"));
        // The default is the opposite of the stored value, which tells a stored `false` from a
        // missing entry. The empty string below is checked the same way.
        Assert.False(PlayerPrefs.GetBool("no", true));
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
        Assert.Equal("{\"a\":[1,2]}\n\u00e9\u4e2d\ud83d\ude00\0end", PlayerPrefs.GetString("text"));
    }

    /// <summary>
    /// Each row holds a label, a write and a check that the getter fell back to its default. The
    /// default differs from what a conversion would give: an int 3 read as a float must return -1,
    /// not 3. The last row sets one key twice and expects the later type to replace the earlier
    /// one.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> WrongTypeReads => new()
    {
        { "int read as float", () => PlayerPrefs.SetInt("k", 3), () => PlayerPrefs.GetFloat("k", -1f) == -1f },
        { "int read as long", () => PlayerPrefs.SetInt("k", 3), () => PlayerPrefs.GetLong("k", -1) == -1 },
        { "int read as bool", () => PlayerPrefs.SetInt("k", 1), () => PlayerPrefs.GetBool("k", false) == false },
        { "long read as int", () => PlayerPrefs.SetLong("k", 3), () => PlayerPrefs.GetInt("k", -1) == -1 },
        { "float read as int", () => PlayerPrefs.SetFloat("k", 3f), () => PlayerPrefs.GetInt("k", -1) == -1 },
        { "bool read as int", () => PlayerPrefs.SetBool("k", true), () => PlayerPrefs.GetInt("k", -1) == -1 },
        { "string read as int", () => PlayerPrefs.SetString("k", "3"), () => PlayerPrefs.GetInt("k", -1) == -1 },
        { "int read as string", () => PlayerPrefs.SetInt("k", 3), () => PlayerPrefs.GetString("k", "d") == "d" },
        { "retyped entry", () => { PlayerPrefs.SetInt("k", 3); PlayerPrefs.SetString("k", "x"); }, () => PlayerPrefs.GetInt("k", -1) == -1 && PlayerPrefs.GetString("k") == "x" },
    };

    [Theory]
    [MemberData(nameof(WrongTypeReads))]
    public void A_getter_of_another_type_returns_its_default_in_memory_and_from_the_file(string _, Action write, Func<bool> readsDefault)
    {
        // This first write goes to the memory-only store. Opening the file discards it, so the
        // write is repeated before the second check.
        write();
        Assert.True(readsDefault());
        var path = _dir.File("prefs.db");
        Assert.True(PlayerPrefs.Open(path));
        write();
        Reopen(path);
        Assert.True(PlayerPrefs.HasKey("k"));
        Assert.True(readsDefault());
    }

    [Fact]
    public void After_save_the_database_file_alone_holds_every_value()
    {
        var path = _dir.File("prefs.db");
        Assert.True(PlayerPrefs.Open(path));
        for (int i = 0; i < 50; i++) PlayerPrefs.SetInt("level" + i, i * 10);
        PlayerPrefs.SetString("name", "saved");
        PlayerPrefs.Save();

        // Only the main file, as if the WAL next to it had been lost with the page cache.
        var copy = _dir.File("copy.db");
        // Copied while the store is still open, because SQLite normally folds the WAL into the
        // main file on a clean close, and that would hide a `Save` that had not done so.
        File.Copy(path, copy);
        PlayerPrefs.Close();
        Assert.True(PlayerPrefs.Open(copy));
        // The last pass of the loop has `i` at 49 and stores 49 * 10 = 490.
        Assert.Equal(490, PlayerPrefs.GetInt("level49"));
        Assert.Equal("saved", PlayerPrefs.GetString("name"));
    }

    [Fact]
    public void Deletions_persist()
    {
        var path = _dir.File("prefs.db");
        Assert.True(PlayerPrefs.Open(path));
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.DeleteKey("a");
        // Deleting a key that was never set must pass without an error and leave the other entries
        // alone.
        PlayerPrefs.DeleteKey("never-set");
        Reopen(path);
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(2, PlayerPrefs.GetInt("b"));

        PlayerPrefs.DeleteAll();
        // Set after `DeleteAll`, so the reopened file must show both the clearing and the later
        // write, in that order.
        PlayerPrefs.SetInt("c", 3);
        Reopen(path);
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.Equal(3, PlayerPrefs.GetInt("c"));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_an_empty_store_takes_its_place()
    {
        var path = _dir.File("prefs.db");
        // Fills 8192 bytes with a repeating pattern; the cast wraps, so index 9 gives 279 - 256 =
        // 23. The content lacks the SQLite file header, so it cannot be opened as a database.
        File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31)).ToArray());

        Assert.True(PlayerPrefs.Open(path));
        Assert.False(PlayerPrefs.HasKey("anything"));
        PlayerPrefs.SetInt("fresh", 1);
        Reopen(path);
        Assert.Equal(1, PlayerPrefs.GetInt("fresh"));
        // Exactly one moved file after two openings also shows that the second one accepted the
        // replacement store.
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.broken-*"));
        Assert.Contains(_log, l => l.channel == LogChannel.Error && l.line.Contains("not a readable preferences store"));
    }

    [Fact]
    public void The_store_lives_in_memory_until_opened_and_opening_starts_from_the_file()
    {
        PlayerPrefs.SetInt("early", 1);
        Assert.Equal(1, PlayerPrefs.GetInt("early"));
        Assert.Null(PlayerPrefs.FilePath);

        var path = _dir.File("sub/dir/prefs.db");
        Assert.True(PlayerPrefs.Open(path));
        Assert.Equal(Path.GetFullPath(path), PlayerPrefs.FilePath);
        // Opening does not merge: the value set in memory is gone, and a warning says so.
        Assert.False(PlayerPrefs.HasKey("early"));
        Assert.Contains(_log, l => l.channel == LogChannel.Warning && l.line.Contains("dropped"));
    }

    [Fact]
    public void A_store_that_cannot_be_created_falls_back_to_memory()
    {
        // A plain file stands where the path needs a directory, so the database cannot be created
        // there.
        var blocker = _dir.File("not-a-dir");
        File.WriteAllText(blocker, "");
        Assert.False(PlayerPrefs.Open(Path.Combine(blocker, "prefs.db")));
        // After a failed open the store must still take and return values, only without a file
        // behind them.
        PlayerPrefs.SetInt("still", 4);
        Assert.Equal(4, PlayerPrefs.GetInt("still"));
        Assert.Contains(_log, l => l.channel == LogChannel.Error && l.line.Contains("cannot open"));
    }
}
