using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests;

/// <summary>Reads the game's preferences file the way the next start would see it.</summary>
public static class StoredPrefs
{
    public static long? ReadInteger(string dataDirectory, string key)
    {
        var value = Read(dataDirectory, key);
        return value == null ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A text entry as stored; null when there is none.</summary>
    public static string? ReadText(string dataDirectory, string key) => Read(dataDirectory, key) as string;

    private static object? Read(string dataDirectory, string key)
    {
        var path = Path.Combine(dataDirectory, "prefs.db");
        if (!File.Exists(path)) return null;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }
}
