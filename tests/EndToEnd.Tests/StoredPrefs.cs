using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests;

/// <summary>Reads the game's preferences file the way the next start would see it.</summary>
public static class StoredPrefs
{
    public static long? ReadInteger(string dataDirectory, string key)
    {
        var path = Path.Combine(dataDirectory, "prefs.db");
        if (!File.Exists(path)) return null;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        var value = cmd.ExecuteScalar();
        return value == null || value is DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
