/*
 * Tests `PlayerPrefs.SetStringUtf8`, which takes a string value as UTF-8 bytes, against the
 * ordinary string calls. The tests open a store in a temporary directory, set bytes, and read with
 * `GetString`, mostly once from the live store and again after `Close` and `Open`, when the value
 * has to come from the file. `PlayerPrefs` is static, so it is closed before and after each test
 * to keep values from leaking between them.
 */
using System.Text;
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>A string set from its UTF-8 bytes reads, stores and changes as one set as a string.</summary>
public sealed class PreferenceTextFromBufferTests : IDisposable
{
    private readonly TempDir _dir = new();

    public PreferenceTextFromBufferTests() => PlayerPrefs.Close();

    public void Dispose()
    {
        // The store is closed first because its database file lies in the directory deleted next.
        PlayerPrefs.Close();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("""{"m_keys":["L0011"],"m_values":[{"stepName":"L001","stepCount":1,"stepDuration":5,"status":1}]}""")]
    [InlineData("é中😀 \"quoted\"\n\0end")]
    public void Text_set_from_bytes_reads_back_as_the_string_before_and_after_reopening(string text)
    {
        var path = _dir.File("prefs.db");
        Assert.True(PlayerPrefs.Open(path));
        PlayerPrefs.SetStringUtf8("record", Encoding.UTF8.GetBytes(text));

        Assert.Equal(text, PlayerPrefs.GetString("record"));
        // The entry has to be typed as a string, not as raw bytes, or the typed getter would not
        // find it.
        Assert.Equal(typeof(string), PlayerPrefs.GetStoredType("record"));

        PlayerPrefs.Close();
        Assert.True(PlayerPrefs.Open(path));
        Assert.Equal(text, PlayerPrefs.GetString("record"));
    }

    [Fact]
    public void The_kept_buffer_takes_each_new_value_and_a_string_set_or_a_delete_replaces_it()
    {
        var path = _dir.File("prefs.db");
        Assert.True(PlayerPrefs.Open(path));
        PlayerPrefs.SetStringUtf8("record", "a longer first value"u8);
        // Held across the next set: a string already handed out must not change when the entry's
        // buffer is refilled.
        var first = PlayerPrefs.GetString("record");
        // Five bytes replace twenty, so a stale length or leftover tail would show up in the value
        // read back.
        PlayerPrefs.SetStringUtf8("record", "short"u8);

        Assert.Equal("a longer first value", first);
        Assert.Equal("short", PlayerPrefs.GetString("record"));

        PlayerPrefs.SetStringUtf8("record", "short"u8);
        Assert.Equal("short", PlayerPrefs.GetString("record"));

        PlayerPrefs.SetString("record", "a string again");
        Assert.Equal("a string again", PlayerPrefs.GetString("record"));

        PlayerPrefs.DeleteKey("record");
        Assert.False(PlayerPrefs.HasKey("record"));
        // After a delete there is no entry to refill, so this set has to create it again, and the
        // reopening below shows that it reached the file.
        PlayerPrefs.SetStringUtf8("record", "back from bytes"u8);
        Assert.Equal("back from bytes", PlayerPrefs.GetString("record"));

        PlayerPrefs.Close();
        Assert.True(PlayerPrefs.Open(path));
        Assert.Equal("back from bytes", PlayerPrefs.GetString("record"));
    }

    [Fact]
    public void Bytes_set_inside_a_transaction_land_with_it()
    {
        var path = _dir.File("prefs.db");
        Assert.True(PlayerPrefs.Open(path));
        PlayerPrefs.RunInTransaction(() =>
        {
            PlayerPrefs.SetStringUtf8("record", "in the batch"u8);
            PlayerPrefs.SetInt("level", 3);
        });

        PlayerPrefs.Close();
        Assert.True(PlayerPrefs.Open(path));
        Assert.Equal("in the batch", PlayerPrefs.GetString("record"));
        Assert.Equal(3, PlayerPrefs.GetInt("level"));
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_are_refused_and_leave_the_value_alone()
    {
        Assert.True(PlayerPrefs.Open(_dir.File("prefs.db")));
        PlayerPrefs.SetStringUtf8("record", "kept"u8);

        // The byte 0xff cannot occur in UTF-8. The check has to come before any change, since the
        // old value must survive the exception.
        Assert.Throws<ArgumentException>(() => PlayerPrefs.SetStringUtf8("record", new byte[] { 0x7b, 0xff, 0x7d }));
        Assert.Equal("kept", PlayerPrefs.GetString("record"));
    }
}
