using Snugfit.Engine;

namespace Game.Scripts.Controllers;

/// <summary>
/// The shipped levels in play order, as the content lists them: <c>content/Levels/LevelList.txt</c>
/// holds one level name a line (the level is <c>Levels/Level_&lt;name&gt;</c>); blank lines and lines
/// starting with <c>#</c> are skipped.
/// </summary>
public static class LevelCatalog
{
    public const string ListPath = "Levels/LevelList";

    /// <summary>The level names in play order; empty (with one error line) when the list cannot be read.</summary>
    public static IReadOnlyList<string> Load()
    {
        var list = Resources.Load<TextAsset>(ListPath);
        if (list == null)
        {
            EngineLog.LogError($"LevelCatalog: the level list '{ListPath}' cannot be loaded; no level can be played");
            return Array.Empty<string>();
        }
        return Parse(list.text);
    }

    /// <summary>The names in a list file's text; a name that is not a plain resource name is left out with an error line.</summary>
    public static IReadOnlyList<string> Parse(string text)
    {
        var names = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!IsPlainName(line))
            {
                EngineLog.LogError($"LevelCatalog: '{line}' in the level list is not a level name (letters, digits, '_' and '-' only); left out");
                continue;
            }
            names.Add(line);
        }
        return names;
    }

    private static bool IsPlainName(string name)
    {
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }
}
