namespace Snugfit.Engine;

/// <summary>
/// The persistent key-value store. (Placeholder in memory until the on-disk store lands; the API is
/// final.)
/// </summary>
public static class PlayerPrefs
{
    private static readonly Dictionary<string, object> Values = new();

    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) => Values.Remove(key);
    public static void DeleteAll() => Values.Clear();
    public static void Save() { }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => Values[key] = value;
    public static long GetLong(string key, long defaultValue = 0) => Values.TryGetValue(key, out var v) && v is long i ? i : defaultValue;
    public static void SetLong(string key, long value) => Values[key] = value;
    public static float GetFloat(string key, float defaultValue = 0) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static void SetFloat(string key, float value) => Values[key] = value;
    public static bool GetBool(string key, bool defaultValue = false) => Values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
    public static void SetBool(string key, bool value) => Values[key] = value;
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static void SetString(string key, string value) => Values[key] = value;
}
